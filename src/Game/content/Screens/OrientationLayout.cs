using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>Where a rectangle sits: its anchors, offset from them and size (reference units).</summary>
public readonly record struct Spot(Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, float scale = 1f)
{
    /// <summary>Anchored at one point of the parent (0..1 each way), centred there.</summary>
    public static Spot At(float ax, float ay, float x, float y, float width, float height, float scale = 1f) =>
        new(new Vector2(ax, ay), new Vector2(ax, ay), new Vector2(x, y), new Vector2(width, height), scale);

    /// <summary>Filling the parent's region between two anchor points, inset by <paramref name="inset"/> on every side.</summary>
    public static Spot Area(float x0, float y0, float x1, float y1, float inset = 0f) =>
        new(new Vector2(x0, y0), new Vector2(x1, y1), Vector2.Zero, new Vector2(-2f * inset, -2f * inset));

    /// <summary>Where <paramref name="rt"/> sits now, as a spot centred on its rectangle.</summary>
    public static Spot Of(RectTransform rt) =>
        new(rt.anchorMin, rt.anchorMax, (rt.offsetMin + rt.offsetMax) / 2f, rt.offsetMax - rt.offsetMin, rt.transform.localScale.X);

    public void ApplyTo(RectTransform rt)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        rt.transform.localScale = new Vector3(scale, scale, 1f);
    }
}

/// <summary>
/// Two arrangements of a screen's parts, one for tall windows and one for wide ones; the one that fits the
/// screen's rectangle is applied when the screen is shown and whenever the window turns between the two. A
/// screen is wide when its rectangle is wider than tall and at least <see cref="wideWidth"/> units across.
/// </summary>
public sealed class OrientationLayout : ScriptBehaviour
{
    readonly List<(RectTransform target, Spot tall, Spot wide)> _spots = new();
    int _applied = -1;
    RectTransform? _rect;

    /// <summary>Width (interface units) from which a screen wider than tall takes the wide arrangement.</summary>
    public float wideWidth;

    /// <summary>True while the wide arrangement is in use.</summary>
    public bool wide => _applied == 1;

    /// <summary>Keeps <paramref name="rt"/>'s current place for tall screens; on wide ones it is centred at <paramref name="position"/> from <paramref name="anchor"/>, same size.</summary>
    public void AddWide(RectTransform rt, Vector2 anchor, Vector2 position) =>
        Add(rt, Spot.Of(rt), new Spot(anchor, anchor, position, rt.sizeDelta, rt.transform.localScale.X));

    /// <summary>Keeps <paramref name="rt"/>'s current place for tall screens; on wide ones it spans the given anchors and offsets.</summary>
    public void AddWide(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax) =>
        Add(rt, Spot.Of(rt), new Spot(anchorMin, anchorMax, (offsetMin + offsetMax) / 2f, offsetMax - offsetMin, rt.transform.localScale.X));

    /// <summary>Keeps the widget's size; it is centred at <paramref name="tallPosition"/> from <paramref name="tallAnchor"/> on tall screens and likewise on wide ones.</summary>
    public void Add(Component widget, Vector2 tallAnchor, Vector2 tallPosition, Vector2 wideAnchor, Vector2 widePosition)
    {
        var rt = widget.GetComponent<RectTransform>()!;
        float scale = rt.transform.localScale.X;
        Add(rt, new Spot(tallAnchor, tallAnchor, tallPosition, rt.sizeDelta, scale), new Spot(wideAnchor, wideAnchor, widePosition, rt.sizeDelta, scale));
    }

    public void Add(Component widget, Spot tall, Spot wide)
    {
        var rt = widget.GetComponent<RectTransform>()!;
        _spots.Add((rt, tall, wide));
        tall.ApplyTo(rt);
    }

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    void Apply()
    {
        var r = (_rect ??= GetComponent<RectTransform>()!).rect;
        int now = r.width > r.height && r.width >= wideWidth ? 1 : 0;
        if (now == _applied) return;
        _applied = now;
        foreach (var (target, tall, wideSpot) in _spots)
            if (target) (now == 1 ? wideSpot : tall).ApplyTo(target);
    }
}
