using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Something drawn on a canvas: an image or a text. Graphics draw in hierarchy order (later ones on top) and,
/// when <see cref="raycastTarget"/> is set, take pointer presses for the first handler at or above them.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    public Color color = Color.white;

    /// <summary>Takes part in pointer hit tests (a fully transparent graphic still does).</summary>
    public bool raycastTarget = true;

    /// <summary>The nearest canvas at or above this graphic.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>Hit test in the graphic's own space, after the rectangle test passed; override for other shapes.</summary>
    public virtual bool Raycast(Vector2 localPoint) => true;

    /// <summary>Draws the graphic; <paramref name="offset"/> and <paramref name="colorOverride"/> serve shadows and outlines.</summary>
    internal abstract void Paint(UiPainter painter, in UiItem item, Vector2 offset, Color? colorOverride);

    /// <summary>
    /// A stamp of what <see cref="Paint"/> would draw for <paramref name="item"/> apart from its placement and colours:
    /// it moves on whenever the graphic's mesh or text layout is built again; with it, the texture drawn from (0 when
    /// that is part of the stamp). Negative when the graphic cannot tell: it is then painted afresh every frame.
    /// </summary>
    internal virtual long PaintContent(UiPainter painter, in UiItem item, Color? colorOverride, out uint texture)
    {
        texture = 0;
        return -1;
    }

    /// <summary>The paints kept by the painter for this graphic (screen canvases).</summary>
    [NonSerialized] internal PaintedPasses? _painted;

    /// <summary>The size this graphic would like in layouts (for example a text's natural size); negative when it has none.</summary>
    internal virtual float PreferredSize(RectAxis axis, float otherAxisSize) => -1f;
}

/// <summary>One graphic of the current frame's interface, with where and how to draw it.</summary>
internal struct UiItem
{
    public Graphic graphic;
    public Matrix3x2 toRoot;
    /// <summary>As <see cref="toRoot"/> without press feedback: hit tests use the widget's resting shape.</summary>
    public Matrix3x2 hitToRoot;
    public Rect rect;
    public Color tint;
    public Rect clip;
    public bool clipped;
    public bool raycast;
    /// <summary>An enabled shadow or outline was on the graphic's object when the walk passed it.</summary>
    public bool shadowed;
    public Canvas rootCanvas;
}

/// <summary>A drop shadow drawn under the graphic on the same object (texts over the 3D scene, panels).</summary>
public class Shadow : UIBehaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);

    /// <summary>Offset in interface units (y upwards: negative y is below).</summary>
    public Vector2 effectDistance = new(3f, -3f);

    /// <summary>Multiplies the shadow's alpha by the graphic's own alpha.</summary>
    public bool useGraphicAlpha = true;

    internal virtual int OffsetCount => 1;

    internal virtual Vector2 Offset(int i) => effectDistance;
}

/// <summary>An outline around the graphic: the shadow drawn at eight offsets around it.</summary>
public sealed class Outline : Shadow
{
    public Outline() => effectDistance = new Vector2(3f, 3f);

    internal override int OffsetCount => 8;

    internal override Vector2 Offset(int i)
    {
        float x = effectDistance.X, y = effectDistance.Y;
        return i switch
        {
            0 => new(x, y),
            1 => new(x, -y),
            2 => new(-x, y),
            3 => new(-x, -y),
            4 => new(x, 0),
            5 => new(-x, 0),
            6 => new(0, y),
            _ => new(0, -y),
        };
    }
}

/// <summary>Clips the graphics under this rectangle to it (scroll views); pointer hits outside it are ignored too.</summary>
public sealed class RectMask2D : UIBehaviour
{
}
