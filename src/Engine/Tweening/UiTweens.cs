using System.Numerics;

namespace Kestrin.Engine;

/// <summary>Tweens of interface widgets: colours and alpha of images and texts, an image's fill amount, a rectangle's anchored position. The widget is the kill target.</summary>
public static class UiTweens
{
    public static Tween TweenColor(this Graphic graphic, Color to, float duration) =>
        Tweens.To(graphic, static g => g.color, static (g, c) => g.color = c, to, duration);

    /// <summary>Only the alpha moves; the colour channels keep whatever they are.</summary>
    public static Tween TweenAlpha(this Graphic graphic, float alpha, float duration) =>
        Tweens.AlphaTo(graphic, static g => g.color, static (g, c) => g.color = c, alpha, duration);

    public static Tween TweenFillAmount(this Image image, float to, float duration) =>
        Tweens.To(image, static i => i.fillAmount, static (i, v) => i.fillAmount = v, to, duration);

    public static Tween TweenAnchoredPosition(this RectTransform rect, Vector2 to, float duration) =>
        Tweens.To(rect, static r => new Vector3(r.anchoredPosition, 0f), static (r, v) => r.anchoredPosition = new Vector2(v.X, v.Y), new Vector3(to, 0f), duration);
}
