/*
 * Drops bodies under gravity and checks where they end up, how they are turned and whether they
 * sleep. Each test builds its scene from the shared helpers, advances it with Run and then reads
 * the body or its transform; a step lasts 0.02 s, so 50 steps make one second. Drop supplies the
 * shape cases of the first test together with the height expected for each. The constructor clears
 * the engine before every case, so no scene leaks into the next.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class FallingBodyTests
{
    public FallingBodyTests() => EngineRuntime.Reset();

    /// <summary>
    /// Corners lie 0.5 from the origin on every axis, which is why the hull is expected to rest at
    /// 0.5.
    /// </summary>
    static readonly Vector3[] UnitCube =
    [
        new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f), new(0.5f, 0.5f, -0.5f),
        new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0.5f),
    ];

    /// <summary>Adds the named shape to a new body dropped from 3 m; returns the height its origin should rest at.</summary>
    static float Drop(string shape, out Rigidbody rb)
    {
        var go = new GameObject(shape);
        go.transform.position = new Vector3(0f, 3f, 0f);
        float rest;
        // The resting height is the distance from the object's origin down to the lowest point of
        // the shape, as the ground's top is at y = 0.
        switch (shape)
        {
            case "sphere":
                go.AddComponent<SphereCollider>().radius = 0.5f;
                rest = 0.5f;
                break;
            case "box":
                go.AddComponent<BoxCollider>().size = new Vector3(2f, 1f, 1f);
                rest = 0.5f;
                break;
            case "capsule lying along x":
                var capsule = go.AddComponent<CapsuleCollider>();
                // Direction 0 lays the capsule along x, so it rests on its side at its radius,
                // 0.3, and not at half its height.
                capsule.direction = 0;
                capsule.radius = 0.3f;
                capsule.height = 2f;
                rest = 0.3f;
                break;
            case "mesh hull of a cube":
                go.AddComponent<MeshCollider>().vertices = UnitCube;
                rest = 0.5f;
                break;
            case "scaled box":
                // The scale triples the default box to a height of 3, so its origin rests at 1.5.
                go.transform.localScale = new Vector3(1f, 3f, 1f);
                go.AddComponent<BoxCollider>();
                rest = 1.5f;
                break;
            case "sphere off centre":
                go.AddComponent<SphereCollider>().center = new Vector3(0f, 1f, 0f);
                // The sphere's centre rests at 0.5 and sits 1 above the origin, so the origin ends
                // below the ground at 0.5 - 1 = -0.5.
                rest = -0.5f;
                break;
            default:
                throw new ArgumentException(shape);
        }
        rb = go.AddComponent<Rigidbody>();
        return rest;
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    [InlineData("capsule lying along x")]
    [InlineData("mesh hull of a cube")]
    [InlineData("scaled box")]
    [InlineData("sphere off centre")]
    public void A_falling_body_comes_to_rest_on_a_static_box(string shape)
    {
        Ground();
        float rest = Drop(shape, out var rb);

        // Four seconds; the fall itself takes about 0.7 s for a 2.5 m drop, and the rest is time
        // to settle.
        Run(200);

        // The band allows more sinking in than hovering: a rest of 0.5 accepts 0.47 to 0.51.
        Assert.InRange(rb.transform.position.Y, rest - 0.03f, rest + 0.01f);
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        // Lying on its side a capsule may roll about its own axis; everything else keeps its orientation.
        bool rolls = shape.StartsWith("capsule", StringComparison.Ordinal);
        // The capsule's long axis is its local x, so only the tilt of that axis is checked; 0.02
        // is a little over one degree.
        if (rolls) Assert.True(MathF.Abs(rb.transform.right.Y) < 0.02f, $"axis not level: {rb.transform.right}");
        else Assert.True(Vec.Angle(Quaternion.Identity, rb.transform.rotation) < 2f, $"tipped over: {rb.transform.rotation}");
    }

    [Fact]
    public void Free_fall_follows_gravity_and_the_transform_follows_the_body()
    {
        var rb = Body<SphereCollider>("Ball", new Vector3(0f, 100f, 0f));
        Run(5);
        // Later checks use differences from these values, so the first few steps do not affect
        // them.
        float v0 = rb.velocity.Y, y0 = rb.transform.position.Y;

        Run(50); // one second

        Assert.Equal(-9.81f, rb.velocity.Y - v0, 3);
        // Distance is v0 × 1 s minus half of g × 1 s². It is compared to one decimal only, since a
        // sum over steps need not match the continuous formula exactly.
        Assert.Equal(v0 - 0.5f * 9.81f, rb.transform.position.Y - y0, 1);
        Assert.Equal(rb.position, rb.transform.position);
    }

    [Fact]
    public void A_body_without_gravity_floats()
    {
        var rb = Body<SphereCollider>("Ball", new Vector3(0f, 5f, 0f));
        rb.useGravity = false;

        Run(50);

        Assert.Equal(5f, rb.transform.position.Y, 4);
    }

    [Fact]
    public void Colliders_on_children_belong_to_the_nearest_body_above_them()
    {
        Ground();
        var root = new GameObject("Dumbbell");
        root.transform.position = new Vector3(0f, 2f, 0f);
        foreach (float x in new[] { -1f, 1f })
        {
            var end = new GameObject("End");
            end.transform.SetParent(root.transform, false);
            end.transform.localPosition = new Vector3(x, 0f, 0f);
            // The boxes exist before any body does; the body added to the root afterwards must
            // take over both.
            end.AddComponent<BoxCollider>();
        }
        var rb = root.AddComponent<Rigidbody>();
        var left = root.transform.GetChild(0).GetComponent<BoxCollider>()!;

        Run(150);

        Assert.Same(rb, left.attachedRigidbody);
        // Equal boxes at x = -1 and x = 1 balance exactly at the root's origin.
        Assert.Equal(Vector3.Zero, rb.centerOfMass);
        Assert.InRange(root.transform.position.Y, 0.47f, 0.51f);
        Assert.True(Vec.Angle(Quaternion.Identity, root.transform.rotation) < 2f);
    }

    [Fact]
    public void A_body_at_rest_goes_to_sleep_and_a_force_wakes_it()
    {
        Ground();
        // Starts 0.1 above its resting height, so nearly all of the 250 steps are left for falling
        // asleep.
        var rb = Body<BoxCollider>("Crate", new Vector3(0f, 0.6f, 0f));

        Run(250);
        Assert.True(rb.IsSleeping());

        rb.AddForce(new Vector3(0f, 10f, 0f), ForceMode.VelocityChange);
        Run(5);

        Assert.False(rb.IsSleeping());
        // At 10 m/s for 0.1 s the crate rises about 0.95 from its rest at 0.5, well past 1.
        Assert.True(rb.transform.position.Y > 1f);
    }
}
