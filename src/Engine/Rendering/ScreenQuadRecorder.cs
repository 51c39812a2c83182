using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Keeps what the screen-space interface sends to the card in one frame: runs of textured, coloured quads in window
/// pixels. Benchmarks use it to draw the same interface again with plain raylib calls; nothing records while
/// <see cref="current"/> is null.
/// </summary>
internal sealed class ScreenQuadRecorder
{
    /// <summary>One texture and colour, and the quad corners drawn with them (four per quad).</summary>
    public sealed class Run
    {
        public uint texture;
        public byte r, g, b, a;
        public readonly List<Vector4> corners = new();
    }

    public static ScreenQuadRecorder? current;

    public readonly List<Run> runs = new();

    public void Begin(uint texture, byte r, byte g, byte b, byte a) =>
        runs.Add(new Run { texture = texture, r = r, g = g, b = b, a = a });

    public void Vertex(Vector2 p, Vector2 uv)
    {
        if (runs.Count > 0) runs[^1].corners.Add(new Vector4(p.X, p.Y, uv.X, uv.Y));
    }
}
