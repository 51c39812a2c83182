/*
 * Puts the visible parts on a character whose rig and objects already exist. Build gets shapes for
 * the look, makes a mesh object under each bone that has any, and registers those renderers with
 * SkinnedBody so that their material can be swapped together. It then gives the accessories their
 * meshes and, where they are still missing, adds the run and glider particles. TravelEffect later
 * switches between the two run effects that are made here.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Dresses a built character: one mesh per bone from <see cref="SkinShapes"/>, grouped under a
/// <see cref="SkinnedBody"/> on the "Body" object; meshes for the accessories; the run effect (dust on foot, splashes for a swimmer) and the glider trail.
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
        // Recipes are picked by bone name, so a shape whose bone is not in BoneNames never gets a
        // mesh.
        foreach (var bone in CharacterRig.BoneNames)
        {
            var mesh = ShapeMeshes.Build(shapes, bone, look.label + "/" + bone);
            if (mesh is null) continue;
            // A bone that has a mesh must exist under the character; a missing one is not handled
            // here.
            var t = parts.transform.FindDeep(bone)!;
            var go = ChildObjects.Create(t, ShortName(bone) + MeshSuffix);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = CharacterMaterials.Body;
            renderers.Add(r);
        }
        // An existing group is reused and its array replaced as a whole. The renderers keep the
        // order of BoneNames, and SkinnedBody reports the material of the first.
        var body = parts.body!.GetComponent<SkinnedBody>() ?? parts.body.AddComponent<SkinnedBody>();
        body.parts = renderers.ToArray();

        var accessories = AccessoryShapes.For(look);
        // Accessory shapes are looked up by the object's own name, so renaming one of these
        // objects loses its mesh. The roller array needs at least two entries, though an entry may
        // be null.
        foreach (var go in new[] { parts.roller[0], parts.roller[1], parts.canon, parts.helmet, parts.deltaplaneObject, parts.sword })
        {
            if (go is null) continue;
            var mesh = ShapeMeshes.Build(accessories, go.name, look.label + "/" + go.name);
            if (mesh is null) continue;
            // Reusing the renderer lets a later call change the mesh without stacking a second
            // renderer on the object.
            var r = go.GetComponent<MeshRenderer>() ?? go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = CharacterMaterials.Body;
        }
        // The component and the left trail double as markers that the effects exist, so building
        // again does not double the particles.
        if (parts.psRun is not null && parts.psRun.GetComponent<TravelEffect>() is null) RunEffects(parts.psRun, parts.animator);
        if (parts.psDeltaplane is not null && parts.psDeltaplane.transform.Find(TrailLeftName) is null) GliderTrail(parts.psDeltaplane);
    }

    public const string DustName = "Dust";
    public const string SplashName = "Splash";
    public const string TrailLeftName = "TrailL";
    public const string TrailRightName = "TrailR";

    /// <summary>The run effect: dust at the feet on foot, splashes around a swimmer; the character's mode picks one when it shows.</summary>
    static void RunEffects(GameObject go, Animator? animator)
    {
        var dust = ChildObjects.Create(go.transform, DustName);
        RunDust(dust);
        var splash = ChildObjects.Create(go.transform, SplashName);
        // Around the swimmer's back and kicking feet, at the water line.
        splash.transform.localPosition = new Vector3(0f, 0.3f, 0.15f);
        Splash(splash);
        // Starts hidden so that dust and splash do not show together before TravelEffect has made
        // its first choice.
        splash.SetActive(false);
        var pick = go.AddComponent<TravelEffect>();
        // Set after the component is added; TravelEffect skips null fields, so being enabled
        // before this point changes nothing.
        pick.dust = dust;
        pick.splash = splash;
        pick.animator = animator;
    }

    /// <summary>
    /// Drops the rig's prefix: "mixamorig:Hips" becomes "Hips" and its object "HipsMesh". Names
    /// without the prefix pass unchanged.
    /// </summary>
    static string ShortName(string bone) => bone.StartsWith("mixamorig:", StringComparison.Ordinal) ? bone["mixamorig:".Length..] : bone;

    static void RunDust(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        // World space leaves the puffs where they were born while the runner moves on.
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
        // Puffs swell to three times their first size as they fade, so they seem to disperse.
        ps.sizeOverLifetime = FloatCurve.Linear(0.6f, 1.8f);
        ps.colorOverLifetime = Gradient.Fade(Color.white, 0.1f, 0.6f);
    }

    static void Splash(GameObject go)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.simulationSpace = ParticleSimulationSpace.World;
        ps.shape = EmitterShape.Box;
        // A thin sheet, longer than wide, so drops start at the water's surface along the whole
        // swimmer.
        ps.shapeBoxSize = new Vector3(0.9f, 0.05f, 1.7f);
        ps.rateOverTime = 55f;
        ps.startLifetime = new MinMax(0.35f, 0.6f);
        ps.startSpeed = new MinMax(1.2f, 2.4f);
        ps.startSize = new MinMax(0.12f, 0.26f);
        ps.gravityModifier = 0.8f;
        ps.startColor = new MinMaxColor(new Color(1f, 1f, 1f, 0.9f), new Color(0.78f, 0.9f, 1f, 0.9f));
        ps.sizeOverLifetime = FloatCurve.Linear(0.7f, 1.3f);
        ps.colorOverLifetime = Gradient.Fade(Color.white, 0f, 0.5f);
    }

    /// <summary>Two white streams from the wing tips, left behind in the air.</summary>
    static void GliderTrail(GameObject go)
    {
        foreach (var (name, x) in new[] { (TrailLeftName, -1.6f), (TrailRightName, 1.6f) })
        {
            var tip = ChildObjects.Create(go.transform, name);
            // The glider's effect object sits behind the keel; the tips are further out and a little forward.
            tip.transform.localPosition = new Vector3(x, 0f, 0.35f);
            var ps = tip.AddComponent<ParticleSystem>();
            ps.simulationSpace = ParticleSimulationSpace.World;
            ps.shape = EmitterShape.Sphere;
            ps.shapeRadius = 0.04f;
            ps.rateOverTime = 12f;
            // Emitting by distance keeps the stream unbroken at speed: at 10 units a second, the
            // timed rate of 12 alone would leave gaps of about 0.83.
            ps.rateOverDistance = 16f;
            ps.startLifetime = new MinMax(0.8f, 1.1f);
            ps.startSpeed = 0.05f;
            ps.startSize = new MinMax(0.16f, 0.22f);
            ps.startColor = new MinMaxColor(new Color(1f, 1f, 1f, 0.95f), new Color(0.9f, 0.95f, 1f, 0.95f));
            ps.sizeOverLifetime = FloatCurve.Linear(1f, 0.35f);
            ps.colorOverLifetime = Gradient.Fade(Color.white, 0f, 0.6f);
        }
    }
}
