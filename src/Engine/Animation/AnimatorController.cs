namespace Kestrin.Engine;

/// <summary>
/// The state machine of one kind of character: parameters, states (each playing a clip or a blend) and the
/// transitions between them. The first state added is the default one. A controller is shared data; each
/// <see cref="Animator"/> keeps its own parameter values and playback.
/// </summary>
public sealed class AnimatorController
{
    readonly List<AnimatorParameter> _parameters = new();
    readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    readonly List<AnimatorState> _states = new();
    readonly List<AnimatorStateTransition> _anyStateTransitions = new();

    public AnimatorController(string name) => this.name = name ?? "";

    public string name { get; set; }

    public IReadOnlyList<AnimatorParameter> parameters => _parameters;
    public IReadOnlyList<AnimatorState> states => _states;

    /// <summary>Transitions checked from whatever state is playing, before that state's own transitions.</summary>
    public IReadOnlyList<AnimatorStateTransition> anyStateTransitions => _anyStateTransitions;

    public AnimatorState? defaultState { get; set; }

    // ---- parameters ----

    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"The controller '{this.name}' already has a parameter '{name}'.", nameof(name));
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        return this;
    }

    /// <summary>Index of a parameter, or -1.</summary>
    public int IndexOfParameter(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    // ---- states and transitions ----

    public AnimatorState AddState(string name, Motion? motion)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null) throw new ArgumentException($"The controller '{this.name}' already has a state '{name}'.", nameof(name));
        if (motion is BlendTree1D tree) RequireParameter(tree.parameter, numeric: true);
        var state = new AnimatorState(this, name, motion);
        _states.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].name == name) return _states[i];
        return null;
    }

    /// <summary>A transition from <paramref name="from"/> to <paramref name="to"/> with a cross-fade of <paramref name="duration"/> seconds.</summary>
    public AnimatorStateTransition AddTransition(AnimatorState from, AnimatorState to, float duration = 0.25f)
    {
        ArgumentNullException.ThrowIfNull(from);
        RequireOwn(from);
        var t = new AnimatorStateTransition(this, to, duration);
        from.transitionList.Add(t);
        return t;
    }

    /// <summary>A transition taken from any state (except <paramref name="to"/> itself unless allowed).</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState to, float duration = 0.25f)
    {
        var t = new AnimatorStateTransition(this, to, duration);
        _anyStateTransitions.Add(t);
        return t;
    }

    internal int RequireParameter(string name, bool numeric)
    {
        int i = IndexOfParameter(name);
        if (i < 0) throw new ArgumentException($"The controller '{this.name}' has no parameter '{name}'.", nameof(name));
        var type = _parameters[i].type;
        if (numeric && type != AnimatorParameterType.Float && type != AnimatorParameterType.Int)
            throw new ArgumentException($"The parameter '{name}' of '{this.name}' is a {type}, not a number.", nameof(name));
        return i;
    }

    internal void RequireOwn(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!ReferenceEquals(state.controller, this)) throw new ArgumentException($"The state '{state.name}' belongs to another controller.", nameof(state));
    }

    public override string ToString() => $"AnimatorController '{name}' ({_states.Count} states, {_parameters.Count} parameters)";
}
