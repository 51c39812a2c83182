using System.Numerics;

namespace Kestrin.Engine;

/// <summary>A float read and written through accessors of <typeparamref name="T"/>.</summary>
internal sealed class FloatTween<T>(T subject, Func<T, float> getter, Action<T, float> setter, float to, float duration)
    : Tween(subject, duration) where T : class
{
    float _from;

    protected override void OnBegin() => _from = getter(subject);

    protected override void OnApply(float progress) =>
        setter(subject, progress == 1f ? to : _from + (to - _from) * progress);
}

/// <summary>A vector read and written through accessors of <typeparamref name="T"/>.</summary>
internal sealed class VectorTween<T>(T subject, Func<T, Vector3> getter, Action<T, Vector3> setter, Vector3 to, float duration)
    : Tween(subject, duration) where T : class
{
    Vector3 _from;

    protected override void OnBegin() => _from = getter(subject);

    protected override void OnApply(float progress) =>
        setter(subject, progress == 1f ? to : Vector3.Lerp(_from, to, progress));
}

/// <summary>A colour, or only its alpha, read and written through accessors of <typeparamref name="T"/>.</summary>
internal sealed class ColorTween<T>(T subject, Func<T, Color> getter, Action<T, Color> setter, Color to, bool alphaOnly, float duration)
    : Tween(subject, duration) where T : class
{
    Color _from;

    protected override void OnBegin() => _from = getter(subject);

    protected override void OnApply(float progress)
    {
        if (alphaOnly)
        {
            var c = getter(subject);
            c.a = progress == 1f ? to.a : _from.a + (to.a - _from.a) * progress;
            setter(subject, c);
            return;
        }
        setter(subject, progress == 1f ? to : Color.LerpUnclamped(_from, to, progress));
    }
}

/// <summary>A rotation of a transform, the shortest way round.</summary>
internal sealed class RotationTween(Transform subject, Quaternion to, bool local, float duration) : Tween(subject, duration)
{
    Quaternion _from;

    protected override void OnBegin() => _from = local ? subject.localRotation : subject.rotation;

    protected override void OnApply(float progress)
    {
        var q = progress == 1f ? to : Quaternion.Slerp(_from, to, progress);
        if (local) subject.localRotation = q;
        else subject.rotation = q;
    }
}

/// <summary>A move of a transform to a point in <paramref name="jumps"/> hops of <paramref name="height"/> units.</summary>
internal sealed class JumpTween(Transform subject, Vector3 to, float height, int jumps, bool local, float duration) : Tween(subject, duration)
{
    Vector3 _from;

    protected override void OnBegin() => _from = local ? subject.localPosition : subject.position;

    protected override void OnApply(float progress)
    {
        Vector3 p;
        if (progress == 1f)
        {
            p = to;
        }
        else
        {
            p = Vector3.Lerp(_from, to, progress);
            float hop = progress * Math.Max(1, jumps);
            float f = hop - MathF.Floor(hop);
            p.Y += height * 4f * f * (1f - f);
        }
        if (local) subject.localPosition = p;
        else subject.position = p;
    }
}
