using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Dresses a built character: one mesh per bone from <see cref="SkinShapes"/>, grouped under a
/// <see cref="SkinnedBody"/> on the "Body" object; meshes for the accessories; the run-dust and glider-trail effects.
/// </summary>
public static class SkinVisuals
{
    public const string MeshSuffix = "Mesh";

    public static void Build(CharacterParts parts, SkinLook look)
    {
        ArgumentNullException.ThrowIfNull(parts);
        ArgumentNullException.ThrowIfNull(look);
        var shapes = SkinShapes.For(look);
        var renderers = new List<MeshRenderer>();
        foreach (var bone in CharacterRig.BoneNames)
        {
            var mesh = ShapeMeshes.Build(shapes, bone, look.label + "/" + bone);
            if (mesh is null) continue;
            var t = parts.transform.FindDeep(bone)!;
            var go = ChildObjects.Create(t, ShortName(bone) + MeshSuffix);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = CharacterMaterials.Body;
            renderers.Add(r);
        }
        var body = parts.body!.GetComponent<SkinnedBody>() ?? parts.body.AddComponent<SkinnedBody>();
        body.parts = renderers.ToArray();

        var accessories = AccessoryShapes.For(look);
        foreach (var go in new[] { parts.roller[0], parts.roller[1], parts.canon, parts.helmet, parts.deltaplaneObject, parts.sword })
        {
            if (go is null) continue;
            var mesh = ShapeMeshes.Build(accessories, go.name, look.label + "/" + go.name);
            if (mesh is null) continue;
            var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = CharacterMaterials.Body;
        }
        if (parts.psRun is not null && parts.psRun.GetComponent<ParticleSystem>() is null) RunDust(parts.psRun);
        if (parts.psDeltaplane is not null && parts.psDeltaplane.GetComponent<ParticleSystem>() is null) GliderTrail(parts.psDeltaplane);
    }

    static string ShortName(string bone) => bone.StartsWith("mixamorig:", StringComparison.Ordinal) ? bone["mixamorig:".Length..] : bone;

    static void RunDust(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.shape = EmitterShape.Hemisphere;
        ps.shapeRadius = 0.25f;
        ps.rateOverTime = 22f;
        ps.startLifetime = new MinMax(0.5f, 0.9f);
        ps.startSpeed = new MinMax(0.3f, 0.9f);
        ps.startSize = new MinMax(0.22f, 0.4f);
        ps.force = new Vector3(0f, 0.4f, 0f);
        ps.drag = 0.8f;
        ps.startColor = new MinMaxColor(new Color(0.85f, 0.76f, 0.62f, 0.6f), new Color(0.74f, 0.65f, 0.52f, 0.6f));
        ps.sizeOverLifetime = FloatCurve.Linear(0.6f, 1.8f);
        ps.colorOverLifetime = Gradient.Fade(Color.white, 0.1f, 0.6f);
    }

    static void GliderTrail(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.shape = EmitterShape.Box;
        ps.shapeBoxSize = new Vector3(3.2f, 0.05f, 0.1f);
        ps.rateOverTime = 40f;
        ps.startLifetime = new MinMax(0.4f, 0.7f);
        ps.startSpeed = 0.2f;
        ps.startSize = new MinMax(0.08f, 0.14f);
        ps.startColor = new MinMaxColor(new Color(1f, 1f, 1f, 0.8f), new Color(0.85f, 0.92f, 1f, 0.8f));
        ps.colorOverLifetime = Gradient.Fade(Color.white, 0f, 0.7f);
    }
}
