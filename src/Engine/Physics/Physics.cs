using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// World-wide physics settings and queries: gravity, collision ignoring by pair and by layer, ray casts.
/// Everything here is reset with the engine.
/// </summary>
public static class Physics
{
    /// <summary>The layer ray casts skip by default.</summary>
    public const int IgnoreRaycastLayer = 1 << 2;

    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    public const int AllLayers = ~0;

    static PhysicsSystem World => PhysicsSystem.Current;

    /// <summary>Acceleration of every body that uses gravity; (0, −9.81, 0) by default.</summary>
    public static Vector3 gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Sub-steps inside each fixed step (2 by default); more is steadier and slower.</summary>
    public static int substepCount
    {
        get => World.Substeps;
        set => World.Substeps = value;
    }

    /// <summary>
    /// Solves contacts and joints in a repeatable order (true by default), so a run gives the same results bit for
    /// bit every time the program runs it. Clearing it makes steps faster, but results may then differ between
    /// runs of the program (within one run they still repeat when stepping single-threaded).
    /// </summary>
    public static bool deterministic
    {
        get => World.Deterministic;
        set => World.Deterministic = value;
    }

    /// <summary>Steps the world on several threads. Faster with many bodies; without <see cref="deterministic"/> results may then differ from step to step.</summary>
    public static bool multiThreaded
    {
        get => World.multiThreaded;
        set => World.multiThreaded = value;
    }

    /// <summary>Whether ray casts hit trigger colliders unless told otherwise (true by default).</summary>
    public static bool queriesHitTriggers
    {
        get => World.queriesHitTriggers;
        set => World.queriesHitTriggers = value;
    }

    /// <summary>When set, every query first places bodies and colliders on their transforms (see <see cref="SyncTransforms"/>).</summary>
    public static bool autoSyncTransforms
    {
        get => World.autoSyncTransforms;
        set => World.autoSyncTransforms = value;
    }

    /// <summary>
    /// A kinematic body, or a static collider moved by its transform, that must travel further than this in one
    /// step is placed at its new pose instead of being driven there (so a jump does not fling what it touches).
    /// 1 unit by default.
    /// </summary>
    public static float kinematicTeleportDistance
    {
        get => World.teleportDistance;
        set => World.teleportDistance = MathF.Max(0f, value);
    }

    /// <summary>Stops or restores contacts and trigger events between the two colliders.</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        World.IgnoreCollision(collider1, collider2, ignore);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        return World.Filter.IsPairIgnored(collider1, collider2);
    }

    /// <summary>Stops or restores contacts and trigger events between objects of the two layers (the same layer twice for within one layer).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => World.IgnoreLayerCollision(layer1, layer2, ignore);

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => World.Filter.IsLayerPairIgnored(layer1, layer2);

    /// <summary>The first collider on the ray within <paramref name="maxDistance"/>, on a layer of <paramref name="layerMask"/>. A collider the ray starts in is not hit.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out _);

    /// <summary>
    /// Brings new and changed colliders, bodies and joints into the world and places bodies and static colliders on
    /// their transforms now, instead of at the next physics step.
    /// </summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
