using System.Numerics;

namespace Kestrin;

/// <summary>
/// Scales a group of a fixed design size so that it fits inside its parent's rectangle, up to
/// <see cref="maxScale"/>: the same group reads well in a tall phone window and in a wide, short one.
/// </summary>
public class FitInside : ScriptBehaviour
{
    public Vector2 designSize = new(1200, 800);
    public float maxScale = 1f;

    RectTransform? _rect;
    Vector2 _parentSize = new(-1, -1);

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect is not null) _rect.sizeDelta = designSize;
    }

    protected override void OnEnable() => Fit();

    protected override void LateUpdate() => Fit();

    /// <summary>The scale for a parent of <paramref name="parent"/> size.</summary>
    public float ScaleFor(Vector2 parent) =>
        MathF.Max(0.05f, MathF.Min(maxScale, MathF.Min(parent.X / designSize.X, parent.Y / designSize.Y)));

    void Fit()
    {
        if (_rect is null || transform.parent?.GetComponent<RectTransform>() is not { } parent) return;
        var size = parent.rect.size;
        if (size == _parentSize) return;
        _parentSize = size;
        float s = ScaleFor(size);
        transform.localScale = new Vector3(s, s, 1f);
    }
}
