using System.Numerics;

namespace Kestrin.Engine;

/// <summary>Tweens of a transform's placement. The transform is the kill target.</summary>
public static class TransformTweens
{
    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens.To(t, static x => x.localScale, static (x, v) => x.localScale = v, to, duration);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.To(t, static x => x.position, static (x, v) => x.position = v, to, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Tweens.To(t, static x => x.localPosition, static (x, v) => x.localPosition = v, to, duration);

    /// <summary>Moves to a world point in <paramref name="jumps"/> hops that rise <paramref name="height"/> units.</summary>
    public static Tween TweenJump(this Transform t, Vector3 to, float height, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return new JumpTween(t, to, height, jumps, local: false, duration);
    }

    /// <summary>Moves to a local point in <paramref name="jumps"/> hops that rise <paramref name="height"/> units.</summary>
    public static Tween TweenLocalJump(this Transform t, Vector3 to, float height, int jumps, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return new JumpTween(t, to, height, jumps, local: true, duration);
    }

    /// <summary>Turns to world Euler angles (degrees), the shortest way round.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 euler, float duration) => t.TweenRotation(Vec.Euler(euler), duration);

    public static Tween TweenRotation(this Transform t, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return new RotationTween(t, Quaternion.Normalize(to), local: false, duration);
    }

    /// <summary>Turns to local Euler angles (degrees), the shortest way round.</summary>
    public static Tween TweenLocalRotation(this Transform t, Vector3 euler, float duration)
    {
        ArgumentNullException.ThrowIfNull(t);
        return new RotationTween(t, Vec.Euler(euler), local: true, duration);
    }

    /// <summary>Kills every running tween of this transform.</summary>
    public static int TweenKill(this Transform t, bool complete = false) => Tweens.Kill(t, complete);
}
