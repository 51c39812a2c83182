namespace Kestrin.Engine;

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

/// <summary>One test of a parameter, part of a transition.</summary>
public readonly record struct AnimatorCondition(int parameterIndex, string parameter, AnimatorConditionMode mode, float threshold);

/// <summary>
/// A move to <see cref="destination"/>, taken when every condition holds and, with an exit time, when the
/// playing state passes that normalized time. The move cross-fades over <see cref="duration"/> seconds.
/// Triggers named in the conditions are switched off when the transition is taken.
/// </summary>
public sealed class AnimatorStateTransition
{
    readonly AnimatorController _controller;
    readonly List<AnimatorCondition> _conditions = new(2);

    internal AnimatorStateTransition(AnimatorController controller, AnimatorState destination, float duration)
    {
        controller.RequireOwn(destination);
        if (!(duration >= 0f)) throw new ArgumentOutOfRangeException(nameof(duration), "A cross-fade lasts zero seconds or more.");
        _controller = controller;
        this.destination = destination;
        this.duration = duration;
    }

    public AnimatorState destination { get; }

    /// <summary>Cross-fade length in seconds of animator time.</summary>
    public float duration { get; set; }

    public bool hasExitTime { get; private set; }

    /// <summary>Normalized time of the playing state at which the transition may be taken (below 1: once per loop).</summary>
    public float exitTime { get; private set; }

    /// <summary>For any-state transitions: whether the destination may restart itself.</summary>
    public bool canTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> conditions => _conditions;

    /// <summary>The bool is true, or the trigger is set.</summary>
    public AnimatorStateTransition When(string parameter) => Add(parameter, AnimatorConditionMode.If, 0f, numeric: false);

    public AnimatorStateTransition WhenNot(string parameter) => Add(parameter, AnimatorConditionMode.IfNot, 0f, numeric: false);
    public AnimatorStateTransition WhenGreater(string parameter, float threshold) => Add(parameter, AnimatorConditionMode.Greater, threshold, numeric: true);
    public AnimatorStateTransition WhenLess(string parameter, float threshold) => Add(parameter, AnimatorConditionMode.Less, threshold, numeric: true);
    public AnimatorStateTransition WhenEqual(string parameter, int value) => Add(parameter, AnimatorConditionMode.Equals, value, numeric: true);
    public AnimatorStateTransition WhenNotEqual(string parameter, int value) => Add(parameter, AnimatorConditionMode.NotEqual, value, numeric: true);

    public AnimatorStateTransition AfterExitTime(float normalizedTime)
    {
        if (!(normalizedTime >= 0f)) throw new ArgumentOutOfRangeException(nameof(normalizedTime));
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    AnimatorStateTransition Add(string parameter, AnimatorConditionMode mode, float threshold, bool numeric)
    {
        int index = _controller.RequireParameter(parameter, numeric);
        if (!numeric && _controller.parameters[index].type is not (AnimatorParameterType.Bool or AnimatorParameterType.Trigger))
            throw new ArgumentException($"The parameter '{parameter}' is a {_controller.parameters[index].type}; use a comparison.", nameof(parameter));
        _conditions.Add(new AnimatorCondition(index, parameter, mode, threshold));
        return this;
    }

    internal bool ConditionsHold(float[] values)
    {
        for (int i = 0; i < _conditions.Count; i++)
        {
            var c = _conditions[i];
            float v = values[c.parameterIndex];
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => (int)v == (int)c.threshold,
                _ => (int)v != (int)c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Whether playback that moved from <paramref name="from"/> to <paramref name="to"/> (normalized) passed the exit time.</summary>
    internal bool PassedExitTime(float from, float to)
    {
        if (!hasExitTime) return true;
        if (to < exitTime) return false;
        if (exitTime >= 1f) return from < exitTime;
        // Below 1 the exit point comes round once per loop.
        float point = MathF.Floor(to - exitTime) + exitTime;
        return point > from;
    }

    internal void ConsumeTriggers(float[] values)
    {
        for (int i = 0; i < _conditions.Count; i++)
        {
            var c = _conditions[i];
            if (_controller.parameters[c.parameterIndex].type == AnimatorParameterType.Trigger) values[c.parameterIndex] = 0f;
        }
    }

    public override string ToString() => $"-> {destination.name}";
}
