/*
 * Checks that colliders and bodies join and leave the physics world as they are disabled,
 * destroyed, copied, reparented or dropped by an engine reset. Membership is mostly judged by its
 * effects: whether a ball falls or rests, whether a ray hits, and which body a collider names as
 * its own. A unit ball or crate resting on the floor has its centre near y = 0.5, and the range
 * 0.47 to 0.51 allows for slight sinking.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class WorldMembershipTests
{
    public WorldMembershipTests() => EngineRuntime.Reset();

    public enum Removal { DisableCollider, DeactivateObject, DestroyCollider }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    [InlineData(Removal.DestroyCollider)]
    public void A_floor_taken_out_of_the_world_lets_a_resting_body_fall(Removal removal)
    {
        var floor = Ground();
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 0.5f, 0f));
        var log = ball.gameObject.AddComponent<ContactLog>();
        Run(20);

        switch (removal)
        {
            case Removal.DisableCollider: floor.enabled = false; break;
            case Removal.DeactivateObject: floor.gameObject.SetActive(false); break;
            case Removal.DestroyCollider: EngineObject.Destroy(floor); break;
        }
        // In 0.8 s a free fall covers about 3 units, so a ball that lost its floor is well below
        // -1, while one still held stays near 0.5.
        Run(40);

        Assert.True(ball.transform.position.Y < -1f, $"ball at {ball.transform.position.Y}");
        // Removing the floor ends the contact without an exit callback, although the ball had been
        // resting on it.
        Assert.Equal(0, log.Count("CollisionExit:Ground"));
    }

    [Theory]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateObject)]
    public void A_floor_put_back_catches_the_body_again(Removal removal)
    {
        var floor = Ground();
        // Only the two removals that can be undone have rows here, so the other branch stands for
        // deactivating the object.
        if (removal == Removal.DisableCollider) floor.enabled = false;
        else floor.gameObject.SetActive(false);
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 3f, 0f));
        Run(5);
        Assert.True(ball.velocity.Y < 0f);

        if (removal == Removal.DisableCollider) floor.enabled = true;
        else floor.gameObject.SetActive(true);
        Run(150);

        Assert.InRange(ball.transform.position.Y, 0.47f, 0.51f);
    }

    [Fact]
    public void A_collider_leaves_its_body_when_the_body_goes_and_rejoins_it_when_it_comes_back()
    {
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 5f, 0f));
        // The collider is fetched now because the body is about to be destroyed, and the object is
        // reached through the collider from then on.
        var collider = ball.GetComponent<Collider>()!;
        Run(1);

        EngineObject.DestroyImmediate(ball);
        Run(20);
        Assert.Equal(5f, collider.transform.position.Y, 4);     // a static collider now
        Assert.True(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f));

        var rb = collider.gameObject.AddComponent<Rigidbody>();
        Run(20);
        Assert.Same(rb, collider.attachedRigidbody);
        // Twenty steps of gravity drop a body about 0.8 units, so passing below 4.5 shows that the
        // collider moves with its new body.
        Assert.True(collider.transform.position.Y < 4.5f);
    }

    [Fact]
    public void Copies_of_a_template_get_bodies_of_their_own()
    {
        Ground();
        var template = GameObject.CreateTemplate("Crate");
        template.AddComponent<BoxCollider>();
        var templateBody = template.AddComponent<Rigidbody>();
        templateBody.mass = 3f;
        templateBody.drag = 0.5f;

        var a = EngineObject.Instantiate(template, new Vector3(-2f, 3f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        var b = EngineObject.Instantiate(template, new Vector3(2f, 1f, 0f), Quaternion.Identity).GetComponent<Rigidbody>()!;
        // Only one copy is given a velocity. A body shared between the copies, or with the
        // template, would show up as sideways motion in the other.
        a.velocity = new Vector3(0f, 0f, 2f);
        Run(100);

        Assert.Equal(3f, b.mass);
        Assert.Equal(0.5f, b.drag);
        Assert.Equal(0f, b.transform.position.Z, 3);             // a's velocity is a's alone
        Assert.True(a.transform.position.Z > 0.3f);
        Assert.InRange(a.transform.position.Y, 0.47f, 0.51f);
        Assert.InRange(b.transform.position.Y, 0.47f, 0.51f);
        Assert.Equal(Vector3.Zero, template.transform.position);  // the template never runs
    }

    [Fact]
    public void An_engine_reset_drops_the_world_and_its_settings()
    {
        var old = Body<SphereCollider>("Old", new Vector3(0f, 5f, 0f));
        // Gravity is turned upwards so that a setting left over after the reset would be noticed:
        // the later ball would rise instead of coming to rest on the floor.
        Physics.gravity = new Vector3(0f, 5f, 0f);
        Run(10);

        EngineRuntime.Reset();

        Assert.Equal(new Vector3(0f, -9.81f, 0f), Physics.gravity);
        Assert.False(old.GetComponent<Collider>()!.isInWorld);
        _ = old.velocity;                                         // reading a dropped body is safe
        Ground();
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 2f, 0f));
        Run(100);
        Assert.InRange(ball.transform.position.Y, 0.47f, 0.51f);
        Assert.False(Physics.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 4f));   // nothing left where Old was
    }

    [Fact]
    public void A_collider_moving_to_another_parent_joins_that_parents_body()
    {
        var carrier = Body<BoxCollider>("Carrier", new Vector3(0f, 5f, 0f));
        carrier.useGravity = false;
        var item = Box("Item", new Vector3(3f, 5f, 0f), Vector3.One);
        Run(1);
        Assert.Null(item.attachedRigidbody);

        // The item keeps its world position, 3 units from the carrier, and has no body of its own,
        // so its box becomes part of the carrier's body and shifts the centre of mass.
        item.transform.SetParent(carrier.transform, true);
        carrier.velocity = new Vector3(0f, 0f, 1f);
        Run(50);

        Assert.Same(carrier, item.attachedRigidbody);
        Assert.Equal(1.5f, carrier.centerOfMass.X, 3);            // two equal boxes 3 apart
        // One second at 1 unit per second; the item gets there only by being carried, as nothing
        // moves it directly.
        Assert.Equal(1f, item.transform.position.Z, 1);
    }
}
