namespace Kestrin.Engine;

/// <summary>How a force or torque given to a <see cref="Rigidbody"/> is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over one physics step, in newtons; depends on the mass.</summary>
    Force = 0,

    /// <summary>An instant kick, in newton-seconds; depends on the mass.</summary>
    Impulse = 1,

    /// <summary>An instant change of velocity, whatever the mass.</summary>
    VelocityChange = 2,

    /// <summary>A continuous acceleration over one physics step, whatever the mass.</summary>
    Acceleration = 5,
}
