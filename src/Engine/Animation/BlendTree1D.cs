namespace Kestrin.Engine;

/// <summary>
/// Clips blended by one float parameter: each clip sits at a threshold; a value between two thresholds mixes
/// the two neighbours linearly, a value outside them plays the nearest end. The clips share a normalized time,
/// so cycles of different lengths stay in step.
/// </summary>
public sealed class BlendTree1D : Motion
{
    readonly List<(float threshold, AnimationClip clip)> _children = new();

    public BlendTree1D(string name, string parameter) : base(name)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        this.parameter = parameter;
    }

    /// <summary>The float (or int) parameter that picks the mix.</summary>
    public string parameter { get; }

    public int childCount => _children.Count;

    public (float threshold, AnimationClip clip) GetChild(int index) => _children[index];

    public BlendTree1D Add(float threshold, AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int i = _children.Count;
        while (i > 0 && _children[i - 1].threshold > threshold) i--;
        _children.Insert(i, (threshold, clip));
        return this;
    }

    public override bool isLooping
    {
        get
        {
            for (int i = 0; i < _children.Count; i++)
                if (_children[i].clip.isLooping) return true;
            return false;
        }
    }

    /// <summary>The two clips in play and the weight of the second.</summary>
    internal void Mix(float value, out int first, out int second, out float t)
    {
        int n = _children.Count;
        first = second = 0;
        t = 0f;
        if (n <= 1 || value <= _children[0].threshold) return;
        if (value >= _children[n - 1].threshold) { first = second = n - 1; return; }
        int i = 0;
        while (i + 1 < n && _children[i + 1].threshold <= value) i++;
        first = i;
        second = Math.Min(i + 1, n - 1);
        float span = _children[second].threshold - _children[first].threshold;
        t = span > 0f ? (value - _children[first].threshold) / span : 0f;
    }

    internal override float LengthFor(Animator animator)
    {
        if (_children.Count == 0) return 0f;
        Mix(animator.ReadParameter(parameter), out int a, out int b, out float t);
        return Mathf.LerpUnclamped(_children[a].clip.length, _children[b].clip.length, t);
    }

    internal override void Sample(PoseBuffer pose, float normalizedTime, float weight, Animator animator)
    {
        if (_children.Count == 0) return;
        Mix(animator.ReadParameter(parameter), out int a, out int b, out float t);
        _children[a].clip.Sample(pose, normalizedTime, weight * (1f - t), animator);
        if (b != a) _children[b].clip.Sample(pose, normalizedTime, weight * t, animator);
    }

    internal override void RaiseEvents(Animator animator, float from, float to)
    {
        if (_children.Count == 0) return;
        Mix(animator.ReadParameter(parameter), out int a, out int b, out float t);
        _children[t > 0.5f ? b : a].clip.RaiseEvents(animator, from, to);
    }
}
