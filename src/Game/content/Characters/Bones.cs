namespace Kestrin;

/// <summary>Names of the bones of every character, as the usual humanoid rig names them.</summary>
public static class Bones
{
    public const string Hips = "mixamorig:Hips";
    public const string Spine = "mixamorig:Spine";
    public const string Spine1 = "mixamorig:Spine1";
    public const string Neck = "mixamorig:Neck";
    public const string Head = "mixamorig:Head";
    public const string LeftArm = "mixamorig:LeftArm";
    public const string LeftForeArm = "mixamorig:LeftForeArm";
    public const string LeftHand = "mixamorig:LeftHand";
    public const string RightArm = "mixamorig:RightArm";
    public const string RightForeArm = "mixamorig:RightForeArm";
    public const string RightHand = "mixamorig:RightHand";
    public const string LeftUpLeg = "mixamorig:LeftUpLeg";
    public const string LeftLeg = "mixamorig:LeftLeg";
    public const string LeftFoot = "mixamorig:LeftFoot";
    public const string RightUpLeg = "mixamorig:RightUpLeg";
    public const string RightLeg = "mixamorig:RightLeg";
    public const string RightFoot = "mixamorig:RightFoot";

    /// <summary>The same bone on the other side ("Left…" and "Right…" swapped); middle bones map to themselves.</summary>
    public static string Mirror(string bone)
    {
        if (bone.Contains(":Left", StringComparison.Ordinal)) return bone.Replace(":Left", ":Right", StringComparison.Ordinal);
        if (bone.Contains(":Right", StringComparison.Ordinal)) return bone.Replace(":Right", ":Left", StringComparison.Ordinal);
        return bone;
    }
}
