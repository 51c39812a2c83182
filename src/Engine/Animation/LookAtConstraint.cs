using System.Numerics;
using System.Text;

namespace Kestrin.Engine;

/// <summary>One target of a constraint and how much it counts.</summary>
public struct ConstraintSource
{
    public Transform? sourceTransform;
    public float weight;

    public ConstraintSource(Transform? sourceTransform, float weight)
    {
        this.sourceTransform = sourceTransform;
        this.weight = weight;
    }
}

/// <summary>
/// Turns its object so that its forward axis points at the weighted mean of the positions of its sources,
/// then applies <see cref="rotationOffset"/>. Evaluated at the end of each frame, after the late-frame steps,
/// so it sees where cameras and targets ended up. With <see cref="weight"/> below 1 the result is mixed with
/// the rotation the object had when the constraint started.
/// </summary>
public sealed class LookAtConstraint : Behaviour
{
    List<ConstraintSource> _sources = new();

    /// <summary>Whether the constraint turns its object at all.</summary>
    public bool constraintActive = true;

    /// <summary>0..1: how much of the constrained rotation is applied.</summary>
    public float weight = 1f;

    /// <summary>Extra rotation (Euler degrees) after looking at the target; (0, 180, 0) turns the back to the target.</summary>
    public Vector3 rotationOffset;

    /// <summary>Roll in degrees around the look direction.</summary>
    public float roll;

    /// <summary>When set, its up axis is the up direction; otherwise world up.</summary>
    public Transform? worldUpObject;

    [NonSerialized] bool _hasRest;
    [NonSerialized] Quaternion _restLocalRotation;

    public int sourceCount => _sources.Count;

    public int AddSource(ConstraintSource source)
    {
        _sources.Add(source);
        return _sources.Count - 1;
    }

    public ConstraintSource GetSource(int index) => _sources[index];

    public void SetSource(int index, ConstraintSource source) => _sources[index] = source;

    public void RemoveSource(int index) => _sources.RemoveAt(index);

    public void GetSources(List<ConstraintSource> result)
    {
        ArgumentNullException.ThrowIfNull(result);
        result.Clear();
        result.AddRange(_sources);
    }

    public void SetSources(List<ConstraintSource> sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        _sources = new List<ConstraintSource>(sources);
    }

    /// <summary>The point looked at: the weighted mean of the live sources, or null when none counts.</summary>
    public Vector3? TargetPoint()
    {
        Vector3 sum = Vector3.Zero;
        float total = 0f;
        for (int i = 0; i < _sources.Count; i++)
        {
            var s = _sources[i];
            if (s.weight <= 0f || !EngineObject.IsAlive(s.sourceTransform)) continue;
            sum += s.sourceTransform!.position * s.weight;
            total += s.weight;
        }
        return total > 0f ? sum / total : null;
    }

    /// <summary>Turns the object now.</summary>
    public void Evaluate()
    {
        if (!constraintActive || _gameObject is null || _destroyed) return;
        var target = TargetPoint();
        if (target is null) return;
        var t = transform;
        if (!_hasRest)
        {
            _restLocalRotation = t.localRotation;
            _hasRest = true;
        }
        var dir = target.Value - t.position;
        if (dir.LengthSquared() < 1e-12f) return;
        var up = EngineObject.IsAlive(worldUpObject) ? worldUpObject!.up : Vector3.UnitY;
        var look = Vec.LookRotation(dir, up);
        if (roll != 0f) look *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * Mathf.Deg2Rad);
        if (rotationOffset != Vector3.Zero) look *= Vec.Euler(rotationOffset);
        float w = Mathf.Clamp01(weight);
        if (w < 1f)
        {
            var rest = t.parent is null ? _restLocalRotation : t.parent.rotation * _restLocalRotation;
            look = Quaternion.Slerp(rest, look, w);
        }
        t.rotation = look;
    }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.Append("LookAtConstraint '").Append(name).Append("' (active ").Append(constraintActive)
          .Append(", weight ").Append(weight.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)).Append(", sources [");
        for (int i = 0; i < _sources.Count; i++)
        {
            if (i > 0) sb.Append(", ");
            var s = _sources[i];
            sb.Append(EngineObject.IsAlive(s.sourceTransform) ? s.sourceTransform!.gameObject.name : "none").Append(' ')
              .Append(s.weight.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.Append("])").ToString();
    }

    internal override void EngineEnable() => EngineSystems.Get<ConstraintSystem>().Add(this);

    internal override void EngineDisable() => EngineSystems.Find<ConstraintSystem>()?.Remove(this);
}
