using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Where things lie along the track (world Z): a renderer's box, and the whole stretch an animated piece can
/// sweep over its clip, found from the clip's keys without posing anything.
/// </summary>
public static class TrackSpan
{
    /// <summary>Added around every swept stretch, against rounding and shapes a box does not quite hold.</summary>
    public const float Slack = 0.5f;

    /// <summary>A stretch that stands for "anywhere": the piece is always treated as near.</summary>
    public static readonly (float min, float max) Anywhere = (float.NegativeInfinity, float.PositiveInfinity);

    /// <summary>The world Z stretch of a renderer's box as it stands now.</summary>
    public static (float min, float max) Of(Renderer r)
    {
        var b = r.bounds;
        return (b.min.Z, b.max.Z);
    }

    /// <summary>
    /// The world Z stretch the object of <paramref name="player"/> and everything under it can take while
    /// <paramref name="clip"/> plays at any time: the clip moves the object's own position within the box of its
    /// position keys, and any turn keeps every part within the distance it has now from the object's origin.
    /// A clip that scales, or moves parts below the object, and an object under another animated one, are
    /// <see cref="Anywhere"/>.
    /// </summary>
    public static (float min, float max) Swept(Animation player, AnimationClip clip) => Swept(player, clip, null);

    /// <summary>
    /// <see cref="Swept(Animation, AnimationClip)"/>, adding to <paramref name="read"/> (when given) the object's
    /// transform and every transform under it whose box was measured: while none of their versions moves on, the
    /// answer stands.
    /// </summary>
    public static (float min, float max) Swept(Animation player, AnimationClip clip, List<Transform>? read)
    {
        var t = player.transform;
        read?.Add(t);
        for (var up = t.parent; up is not null; up = up.parent)
            if (up.GetComponent<Animation>() is { } above && above.enabled) return Anywhere;

        ClipChannel? moves = null;
        foreach (var channel in clip.channels)
        {
            if (channel.property is not (ClipProperty.LocalPosition or ClipProperty.LocalRotation or ClipProperty.LocalScale)) continue;
            if (channel.path.Length > 0 || channel.property == ClipProperty.LocalScale) return Anywhere;
            if (channel.property == ClipProperty.LocalPosition) moves = channel;
        }

        var origin = t.position;
        float reach = 0f;
        foreach (var r in player.GetComponentsInChildren<Renderer>(true))
        {
            if (read is not null && !ReferenceEquals(r.transform, t)) read.Add(r.transform);
            var b = r.bounds;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? b.min.X : b.max.X, (i & 2) == 0 ? b.min.Y : b.max.Y, (i & 4) == 0 ? b.min.Z : b.max.Z);
                reach = MathF.Max(reach, Vector3.Distance(corner, origin));
            }
        }

        float zMin = origin.Z, zMax = origin.Z;
        if (moves is not null)
        {
            var (x0, x1) = moves.Range(0);
            var (y0, y1) = moves.Range(1);
            var (z0, z1) = moves.Range(2);
            var toWorld = t.parent?.localToWorldMatrix ?? Matrix4x4.Identity;
            zMin = float.PositiveInfinity;
            zMax = float.NegativeInfinity;
            for (int i = 0; i < 8; i++)
            {
                var local = new Vector3((i & 1) == 0 ? x0 : x1, (i & 2) == 0 ? y0 : y1, (i & 4) == 0 ? z0 : z1);
                float z = Vector3.Transform(local, toWorld).Z;
                zMin = MathF.Min(zMin, z);
                zMax = MathF.Max(zMax, z);
            }
        }
        return (zMin - reach - Slack, zMax + reach + Slack);
    }
}
