using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// What one paint of a graphic on a screen canvas sent to the window's batch: runs of quad corners, each with its
/// texture, colour and the room asked of the batch, the corners already in window pixels. Kept with the inputs
/// that made it, so a later frame with the same inputs sends the same calls again without working them out.
/// </summary>
internal sealed class PaintedPass
{
    internal struct Run
    {
        public uint texture;
        public byte r, g, b, a;
        /// <summary>The vertex count the batch was asked to make room for before the run.</summary>
        public int limit;
        public int first;
        public int count;
    }

    public Run[] runs = new Run[4];
    public int runCount;
    /// <summary>Window position (x, y) and texture coordinates (z, w) of each corner, in the order sent.</summary>
    public Vector4[] corners = new Vector4[16];
    public int cornerCount;
    public PaintKey key;
    public bool valid;

    public void Clear()
    {
        runCount = 0;
        cornerCount = 0;
        valid = false;
    }

    public void BeginRun(uint texture, byte r, byte g, byte b, byte a, int limit)
    {
        if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
        runs[runCount++] = new Run { texture = texture, r = r, g = g, b = b, a = a, limit = limit, first = cornerCount };
    }

    public void Corner(Vector2 p, Vector2 uv)
    {
        if (runCount == 0) return;
        if (cornerCount == corners.Length) Array.Resize(ref corners, corners.Length * 2);
        corners[cornerCount++] = new Vector4(p.X, p.Y, uv.X, uv.Y);
        runs[runCount - 1].count++;
    }
}

/// <summary>Everything a screen paint of a graphic is made from besides the graphic's own content stamp.</summary>
internal readonly struct PaintKey : IEquatable<PaintKey>
{
    readonly Matrix3x2 _toRoot;
    readonly Rect _rect;
    readonly Vector2 _offset;
    readonly Color _color;
    readonly Color _tint;
    readonly Color _override;
    readonly bool _overridden;
    readonly long _content;
    readonly uint _texture;
    readonly int _screenHeight;
    readonly UiPainter _painter;

    public PaintKey(UiPainter painter, in UiItem item, Vector2 offset, Color? colorOverride, long content, uint texture, int screenHeight)
    {
        _painter = painter;
        _toRoot = item.toRoot;
        _rect = item.rect;
        _offset = offset;
        _color = item.graphic.color;
        _tint = item.tint;
        _overridden = colorOverride.HasValue;
        _override = colorOverride.GetValueOrDefault();
        _content = content;
        _texture = texture;
        _screenHeight = screenHeight;
    }

    public bool Equals(PaintKey o) =>
        ReferenceEquals(_painter, o._painter) && _content == o._content && _texture == o._texture && _screenHeight == o._screenHeight &&
        _toRoot.Equals(o._toRoot) && _rect.Equals(o._rect) && _offset.Equals(o._offset) && _color.Equals(o._color) &&
        _tint.Equals(o._tint) && _overridden == o._overridden && _override.Equals(o._override);

    public override bool Equals(object? obj) => obj is PaintKey k && Equals(k);

    public override int GetHashCode() => HashCode.Combine(_content, _toRoot, _offset);
}

/// <summary>A graphic's kept paints: the graphic itself, then one per shadow or outline offset, in drawing order.</summary>
internal sealed class PaintedPasses
{
    PaintedPass[] _passes = new PaintedPass[1];

    public PaintedPass For(int pass)
    {
        if (pass >= _passes.Length) Array.Resize(ref _passes, Math.Max(pass + 1, _passes.Length * 2));
        return _passes[pass] ??= new PaintedPass();
    }
}
