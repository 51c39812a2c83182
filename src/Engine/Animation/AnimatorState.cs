namespace Kestrin.Engine;

/// <summary>A state of an <see cref="AnimatorController"/>: the motion it plays, its speed and its transitions.</summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorStateTransition> transitionList = new();
    string? _speedParameter;

    internal AnimatorState(AnimatorController controller, string name, Motion? motion)
    {
        this.controller = controller;
        this.name = name;
        this.motion = motion;
    }

    public AnimatorController controller { get; }
    public string name { get; }
    public Motion? motion { get; set; }

    /// <summary>Playback speed of this state, multiplied with the animator's speed.</summary>
    public float speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="speed"/>, or null.</summary>
    public string? speedParameter
    {
        get => _speedParameter;
        set
        {
            if (value is not null) controller.RequireParameter(value, numeric: true);
            _speedParameter = value;
        }
    }

    public IReadOnlyList<AnimatorStateTransition> transitions => transitionList;

    public override string ToString() => $"AnimatorState '{name}'";
}
