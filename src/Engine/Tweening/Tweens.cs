using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Creates tweens of any value reached through a getter and a setter on a target object, and controls
/// running tweens by target. Pass static lambdas (<c>static i => i.fillAmount</c>) so creating a tween
/// allocates only the tween. Transform moves have extension methods in <see cref="TransformTweens"/>.
/// </summary>
public static class Tweens
{
    /// <summary>Tweens a float (a fill amount, a volume, a field of view...).</summary>
    public static Tween To<T>(T target, Func<T, float> getter, Action<T, float> setter, float to, float duration) where T : class
    {
        Check(target, getter, setter);
        return new FloatTween<T>(target, getter, setter, to, duration);
    }

    public static Tween To<T>(T target, Func<T, Vector3> getter, Action<T, Vector3> setter, Vector3 to, float duration) where T : class
    {
        Check(target, getter, setter);
        return new VectorTween<T>(target, getter, setter, to, duration);
    }

    /// <summary>Tweens all four channels of a colour.</summary>
    public static Tween To<T>(T target, Func<T, Color> getter, Action<T, Color> setter, Color to, float duration) where T : class
    {
        Check(target, getter, setter);
        return new ColorTween<T>(target, getter, setter, to, alphaOnly: false, duration);
    }

    /// <summary>Tweens only the alpha of a colour; the other channels keep whatever they are.</summary>
    public static Tween AlphaTo<T>(T target, Func<T, Color> getter, Action<T, Color> setter, float alpha, float duration) where T : class
    {
        Check(target, getter, setter);
        return new ColorTween<T>(target, getter, setter, new Color(0, 0, 0, alpha), alphaOnly: true, duration);
    }

    public static Sequence Sequence() => new();

    /// <summary>Kills the running tweens of a target; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int Kill(object target, bool complete = false) => EngineSystems.Get<TweenSystem>().Kill(target, complete);

    public static int KillAll(bool complete = false) => EngineSystems.Get<TweenSystem>().KillAll(complete);

    public static bool IsTweening(object target) => EngineSystems.Get<TweenSystem>().IsTweening(target);

    static void Check(object target, object getter, object setter)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
    }
}
