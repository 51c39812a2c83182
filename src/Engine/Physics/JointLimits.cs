namespace Kestrin.Engine;

/// <summary>One angular limit of a <see cref="CharacterJoint"/>, in degrees.</summary>
[Serializable]
public struct SoftJointLimit
{
    public float limit;

    public SoftJointLimit(float limit) => this.limit = limit;
}

/// <summary>The angular range of a <see cref="HingeJoint"/>, in degrees relative to the pose at creation.</summary>
[Serializable]
public struct JointLimits
{
    public float min;
    public float max;

    public JointLimits(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}
