using System.Numerics;

namespace Kestrin;

/// <summary>
/// Switches a screen's widgets between two placements: the one they were built with (tall windows) and a
/// second one for wide, short windows, chosen when the screen's rectangle is wider than tall and at least
/// <see cref="wideWidth"/> interface units across. Checked every frame; placements are written only on a switch.
/// </summary>
public class OrientationLayout : ScriptBehaviour
{
    /// <summary>Width from which a window wider than tall takes the wide placements.</summary>
    public float wideWidth = 2600f;

    readonly struct Placement(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        public void Apply(RectTransform rt)
        {
            rt.anchorMin = anchorMin;
            rt.anchorMax = anchorMax;
            rt.pivot = new Vector2(0.5f, 0.5f);
            rt.anchoredPosition = Vector2.Zero;
            rt.sizeDelta = Vector2.Zero;
            rt.offsetMin = offsetMin;
            rt.offsetMax = offsetMax;
        }

        public static Placement Of(RectTransform rt) => new(rt.anchorMin, rt.anchorMax, rt.offsetMin, rt.offsetMax);
    }

    readonly List<(RectTransform rt, Placement tall, Placement wide)> _entries = new();
    RectTransform? _rect;
    int _wide = -1;

    /// <summary>Whether the wide placements are in use.</summary>
    public bool isWide => _wide == 1;

    /// <summary>Keeps <paramref name="rt"/>'s current placement for tall windows and gives it a point placement for wide ones.</summary>
    public void AddWide(RectTransform rt, Vector2 anchor, Vector2 position)
    {
        var size = rt.sizeDelta;
        AddWide(rt, anchor, anchor, position - size / 2f, position + size / 2f);
    }

    /// <summary>Keeps <paramref name="rt"/>'s current placement for tall windows and gives it the given one for wide ones.</summary>
    public void AddWide(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        _entries.Add((rt, Placement.Of(rt), new Placement(anchorMin, anchorMax, offsetMin, offsetMax)));
        _wide = -1;
    }

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void OnEnable() => Apply();

    protected override void Update() => Apply();

    void Apply()
    {
        if (_rect is null) return;
        var size = _rect.rect.size;
        int wide = size.X > size.Y && size.X >= wideWidth ? 1 : 0;
        if (wide == _wide) return;
        _wide = wide;
        for (int i = 0; i < _entries.Count; i++)
        {
            var (rt, tall, wideOne) = _entries[i];
            if (rt.IsDestroyed) continue;
            if (wide == 1) wideOne.Apply(rt);
            else tall.Apply(rt);
        }
    }
}
