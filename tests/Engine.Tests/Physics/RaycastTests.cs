/*
 * Checks what a ray cast reports: which collider is met first, at what distance, and which body
 * and transform the hit names. The theory builds one scene and lets a Setup value vary the layer,
 * trigger flag, ray length or origin. The other tests cover a collider on a child of a body, and
 * when a moved collider becomes visible to rays. Distances follow from box faces, half a unit from
 * the centre of a unit box.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class RaycastTests
{
    public RaycastTests() => EngineRuntime.Reset();

    public enum Setup { Plain, CrateOnLayer9Masked, CrateIsTrigger, CrateIsTriggerIgnored, TooShort, StartsInsideCrate }

    // A crate (top at y = 2) stands on the ground (top at y = 0); the ray goes straight down from y = 5.
    [Theory]
    [InlineData(Setup.Plain, "Crate", 3f)]
    [InlineData(Setup.CrateOnLayer9Masked, "Ground", 5f)]
    [InlineData(Setup.CrateIsTrigger, "Crate", 3f)]
    [InlineData(Setup.CrateIsTriggerIgnored, "Ground", 5f)]
    [InlineData(Setup.TooShort, null, 0f)]
    [InlineData(Setup.StartsInsideCrate, "Ground", 1.5f)]
    public void A_ray_reports_the_first_collider_it_meets(Setup setup, string? expected, float expectedDistance)
    {
        Ground();
        var crate = Box("Crate", new Vector3(0f, 1.5f, 0f), Vector3.One, trigger: setup is Setup.CrateIsTrigger or Setup.CrateIsTriggerIgnored);
        // From inside the crate the ray is expected to pass out of it and report the ground 1.5
        // below, so a collider that contains the origin does not count as a hit.
        var origin = setup == Setup.StartsInsideCrate ? new Vector3(0f, 1.5f, 0f) : new Vector3(0f, 5f, 0f);
        int mask = Physics.DefaultRaycastLayers;
        if (setup == Setup.CrateOnLayer9Masked)
        {
            crate.gameObject.layer = 9;
            mask &= ~(1 << 9);
        }
        var triggers = setup == Setup.CrateIsTriggerIgnored ? QueryTriggerInteraction.Ignore : QueryTriggerInteraction.UseGlobal;
        // The crate's top is 3 below the origin, so a ray of 2.5 ends at y = 2.5 and meets
        // nothing.
        float maxDistance = setup == Setup.TooShort ? 2.5f : 100f;

        // The direction has length 2 on purpose of the check: distances must come back in world
        // units, 3 to the crate and not 1.5 multiples of the vector.
        bool hit = Physics.Raycast(origin, new Vector3(0f, -2f, 0f), out var info, maxDistance, mask, triggers);

        Assert.Equal(expected is not null, hit);
        if (!hit) return;
        Assert.Equal(expected, info.collider.name);
        Assert.Equal(expectedDistance, info.distance, 3);
        Assert.Equal(origin.Y - expectedDistance, info.point.Y, 3);
        Assert.True(info.normal.Y > 0.99f, $"normal {info.normal}");
    }

    [Fact]
    public void A_hit_on_a_child_collider_names_the_body_and_its_transform()
    {
        var root = new GameObject("Enemy");
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var part = new GameObject("Shield");
        part.transform.SetParent(root.transform, false);
        part.transform.localPosition = new Vector3(0f, 0f, 3f);
        part.AddComponent<BoxCollider>();

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var info));

        Assert.Equal("Shield", info.collider.name);
        // The collider is the child's, but the body and transform are the parent's. The shield's
        // centre is at z = 3, so its near face is at 2.5.
        Assert.Same(rb, info.rigidbody);
        Assert.Same(root.transform, info.transform);
        Assert.Equal(2.5f, info.distance, 3);
    }

    [Fact]
    public void Ray_casts_see_moved_colliders_after_a_step_or_a_sync()
    {
        var wall = Box("Wall", new Vector3(0f, 0f, 5f), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));

        wall.transform.position = new Vector3(10f, 0f, 5f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));   // still where the world last saw it
        Physics.SyncTransforms();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));

        // No sync is called after this move, so the step alone has to bring the wall back into the
        // ray's path.
        wall.transform.position = new Vector3(0f, 0f, 5f);
        Run(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }
}
