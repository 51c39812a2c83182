namespace Kestrin.Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,

    /// <summary>A bool that the transition using it switches back off.</summary>
    Trigger,
}

/// <summary>A named input of an animator controller, with its starting value.</summary>
public sealed record AnimatorParameter(string name, AnimatorParameterType type, float defaultValue);
