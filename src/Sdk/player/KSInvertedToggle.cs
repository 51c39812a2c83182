using Kestrin.Engine;

namespace Kestrin.Toolhouse;

/// <summary>A toggle whose check graphic shows while the toggle is off (an "off" mark over an icon).</summary>
public class KSInvertedToggle : Toggle
{
    protected override void Awake()
    {
        base.Awake();
        onValueChanged.AddListener(InvertGraphic);
    }

    protected override void Start()
    {
        base.Start();
        InvertGraphic(isOn);
    }

    /// <summary>Hides the check graphic when <paramref name="value"/> is on and shows it when off.</summary>
    public void InvertGraphic(bool value)
    {
        if (graphic == null) return;
        graphic.color = graphic.color.WithAlpha(value ? 0f : 1f);
    }
}
