/*
 * Checks how forces, torques, drag, explosions and constraints change a body's motion. The usual
 * path is to create a body, apply the effect, call Run for one step and compare the velocity with
 * a value worked out by hand. Those values count on a 0.02 s step and on FreeBody giving a 1 kg
 * body at the origin that feels no gravity. The last test instead uses a falling body above the
 * ground, to show that constraints hold against several influences at once.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class ForceTests
{
    public ForceTests() => EngineRuntime.Reset();

    /// <summary>
    /// Force is scaled by step time and divided by mass, Acceleration only by step time, Impulse
    /// only by mass, and VelocityChange is taken as it is. So 1000 as an Impulse on 4 kg gives 250.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f, 1000f, 20f)]          // 1000 N for 0.02 s on 1 kg
    [InlineData(ForceMode.Force, 2f, 1000f, 10f)]
    [InlineData(ForceMode.Acceleration, 5f, 1000f, 20f)]
    [InlineData(ForceMode.Impulse, 1f, 1000f, 1000f)]
    [InlineData(ForceMode.Impulse, 4f, 1000f, 250f)]
    [InlineData(ForceMode.VelocityChange, 1f, 1000f, 1000f)]
    [InlineData(ForceMode.VelocityChange, 5f, 1000f, 1000f)]
    public void A_force_changes_velocity_once_according_to_its_mode(ForceMode mode, float mass, float force, float expectedChange)
    {
        var rb = FreeBody(mass);
        Run(1);

        rb.AddForce(new Vector3(force, 0f, 0f), mode);
        Run(1);
        float after = rb.velocity.X;
        Run(3);

        // The tolerance grows with the value: 0.01 for a change of 1000, 0.0002 for 20.
        Assert.Equal(expectedChange, after, expectedChange * 1e-5f);
        Assert.Equal(after, rb.velocity.X);   // the force lasted one step only
    }

    [Fact]
    public void Forces_added_before_a_step_add_up_and_act_on_that_step()
    {
        var rb = FreeBody();
        rb.AddForce(new Vector3(0f, 500f, 0f));
        rb.AddForce(0f, 500f, 0f);
        rb.AddForce(new Vector3(0f, 0f, 3f), ForceMode.VelocityChange);

        Run(1);

        // Both 500 N calls use the default Force mode and add up: 1000 N × 0.02 s / 1 kg = 20.
        Assert.Equal(20f, rb.velocity.Y, 3);
        Assert.Equal(3f, rb.velocity.Z, 4);
    }

    [Theory]
    [InlineData(10f, 8f)]     // water drag: 1 − 10 × 0.02 per step
    [InlineData(0f, 10f)]
    public void Drag_takes_its_share_of_the_velocity_each_step(float drag, float expected)
    {
        var rb = FreeBody();
        rb.drag = drag;
        // 10 × 0.8 leaves 8 after one step; the row with zero drag shows that nothing else slows
        // the body.
        rb.velocity = new Vector3(10f, 0f, 0f);

        Run(1);

        Assert.Equal(expected, rb.velocity.X, 4);
    }

    [Fact]
    public void A_kinematic_body_ignores_forces()
    {
        var rb = FreeBody();
        rb.isKinematic = true;
        // On a body that was not kinematic this would give 1000 m/s, or about 100 m over the five
        // steps.
        rb.AddForce(new Vector3(1000f, 0f, 0f), ForceMode.Impulse);

        Run(5);

        Assert.Equal(Vector3.Zero, rb.transform.position);
    }

    // A unit cube of 1 kg has the moment of inertia 1/6 about each axis.
    [Theory]
    [InlineData(ForceMode.Force, 1f, 0.12f)]
    [InlineData(ForceMode.Impulse, 0.1f, 0.6f)]
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    public void A_torque_spins_the_body_about_its_axis(ForceMode mode, float torque, float expectedSpin)
    {
        var rb = FreeBody();
        // The box supplies the moment of inertia that the expected spins depend on. Force gives 1
        // × 0.02 × 6 = 0.12 and Impulse 0.1 × 6 = 0.6, while the other two modes ignore inertia.
        rb.gameObject.AddComponent<BoxCollider>();

        rb.AddTorque(new Vector3(0f, torque, 0f), mode);
        Run(1);

        Assert.Equal(expectedSpin, rb.angularVelocity.Y, 3);
        Assert.Equal(0f, rb.angularVelocity.X, 5);
        Assert.Equal(0f, rb.angularVelocity.Z, 5);
    }

    [Fact]
    public void A_spinning_body_turns_its_transform_and_the_spin_is_limited()
    {
        var rb = FreeBody();
        rb.gameObject.AddComponent<BoxCollider>();
        rb.AddTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        Run(1);
        // The heading about y, in radians. It runs from about 0.02 to 1.02, clear of the jump at
        // π, so the plain difference below is valid.
        float start = MathF.Atan2(rb.transform.forward.X, rb.transform.forward.Z);

        Run(50); // one second at 1 rad/s

        float end = MathF.Atan2(rb.transform.forward.X, rb.transform.forward.Z);
        Assert.Equal(1f, end - start, 2);

        // Unlimited, this would add about 120 rad/s on each of two axes. The limit applies to the
        // length of the whole spin, not to each axis.
        rb.AddTorque(new Vector3(1000f, 1000f, 0f));
        Run(1);
        Assert.Equal(rb.maxAngularVelocity, rb.angularVelocity.Length(), 3);
    }

    /// <summary>
    /// Strength fades with the distance from the true centre, while the lift only changes the
    /// direction. In the last row distance 3 gives 70, and the direction from (0, -4, 0) to (3, 0,
    /// 0) is (0.6, 0.8, 0), hence 42 and 56.
    /// </summary>
    [Theory]
    [InlineData(2f, 0f, 0f, 0f, 80f, 0f, 0f)]      // 100 × (1 − 2/10) along +x
    [InlineData(0f, 0f, -5f, 0f, 0f, 0f, -50f)]
    [InlineData(12f, 0f, 0f, 0f, 0f, 0f, 0f)]      // outside the radius
    [InlineData(3f, 0f, 0f, 4f, 42f, 56f, 0f)]     // lifted: from (0, −4, 0) towards the body, 70 strong
    public void An_explosion_pushes_away_from_its_centre_and_fades_with_distance(float x, float y, float z, float upwards, float vx, float vy, float vz)
    {
        var rb = FreeBody();
        rb.transform.position = new Vector3(x, y, z);
        Run(1);

        rb.AddExplosionForce(100f, Vector3.Zero, 10f, upwards, ForceMode.VelocityChange);
        Run(1);

        var v = rb.velocity;
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.Equal(vz, v.Z, 3);
    }

    [Fact]
    public void Freeze_mask_116_keeps_height_and_orientation()
    {
        Ground();
        var rb = Body<BoxCollider>("Runner", new Vector3(0f, 2f, 0f));
        // With this mask the checks below expect y and all rotation to hold while z stays free.
        rb.constraints = (RigidbodyConstraints)116;
        // Comes in from the side and above without gravity, so the constraints must also withstand
        // a contact, besides gravity, the upward force and the torque.
        var blocker = Body<SphereCollider>("Blocker", new Vector3(1.5f, 2.4f, 0f));
        blocker.useGravity = false;
        blocker.velocity = new Vector3(-3f, -1f, 0f);

        rb.AddForce(new Vector3(300f, 800f, 200f));
        rb.AddTorque(new Vector3(50f, 50f, 50f), ForceMode.VelocityChange);
        Run(60);

        Assert.Equal(2f, rb.transform.position.Y, 4);
        Assert.True(Vec.Angle(Quaternion.Identity, rb.transform.rotation) < 0.01f, $"turned to {rb.transform.rotation}");
        Assert.True(rb.transform.position.Z > 1f, "free axes still move");
    }
}
