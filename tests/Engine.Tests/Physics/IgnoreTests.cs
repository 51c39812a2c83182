/*
 * Checks that ignored collider pairs and layer pairs neither block each other nor report contacts,
 * and that ignoring can be undone. Ignore applies one of three ways of ignoring to a ball and a
 * floor, and one theory runs each way against a solid and a trigger floor. The other tests switch
 * a resting pair off and on again, and check the layer table alone. Ignore settings are global, so
 * the constructor's reset keeps them from reaching the next test.
 */
using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

public sealed class IgnoreTests
{
    public IgnoreTests() => EngineRuntime.Reset();

    public enum Ignoring { Pair, LayerPair, SameLayer }

    static void Ignore(Ignoring how, Collider falling, Collider floor)
    {
        switch (how)
        {
            case Ignoring.Pair:
                Physics.IgnoreCollision(falling, floor);
                break;
            case Ignoring.LayerPair:
                falling.gameObject.layer = 8;
                floor.gameObject.layer = 9;
                // Floor layer first, the reverse of the parameters' order, so the rule has to work
                // whichever way round it is given.
                Physics.IgnoreLayerCollision(9, 8);
                break;
            case Ignoring.SameLayer:
                falling.gameObject.layer = 8;
                floor.gameObject.layer = 8;
                // A layer paired with itself: objects sharing layer 8 ignore one another.
                Physics.IgnoreLayerCollision(8, 8, true);
                break;
        }
    }

    [Theory]
    [InlineData(Ignoring.Pair, false)]
    [InlineData(Ignoring.LayerPair, false)]
    [InlineData(Ignoring.SameLayer, false)]
    [InlineData(Ignoring.Pair, true)]
    [InlineData(Ignoring.LayerPair, true)]
    [InlineData(Ignoring.SameLayer, true)]
    public void An_ignored_pair_passes_through_with_no_callback(Ignoring how, bool floorIsTrigger)
    {
        var floor = Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f), trigger: floorIsTrigger);
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 1f, 0f));
        var ballLog = ball.gameObject.AddComponent<ContactLog>();
        // Set before the first step, so no contact has begun that could already have been logged.
        Ignore(how, ball.GetComponent<Collider>()!, floor);

        Run(60);

        // In 1.2 s of free fall the ball drops about 7 m from y = 1. A trigger floor would let it
        // through anyway, so for those rows the empty logs are the real check.
        Assert.True(ball.transform.position.Y < -3f, $"ball stopped at {ball.transform.position.Y}");
        Assert.Empty(floorLog.entries);
        Assert.Empty(ballLog.entries);
    }

    [Fact]
    public void Ignoring_a_resting_pair_drops_the_contact_and_restoring_it_collides_again()
    {
        var floor = Ground();
        var ball = Body<SphereCollider>("Ball", new Vector3(0f, 0.5f, 0f));
        var ballCollider = ball.GetComponent<Collider>()!;
        var lower = Box("Lower", new Vector3(0f, -3.5f, 0f), new Vector3(20f, 1f, 20f));
        var log = ball.gameObject.AddComponent<ContactLog>();
        Run(30);

        Physics.IgnoreCollision(ballCollider, floor);
        Assert.True(Physics.GetIgnoreCollision(floor, ballCollider));
        Run(60);
        Assert.InRange(ball.transform.position.Y, -2.53f, -2.48f);   // resting on the lower floor, whose top is at −3
        // Ignoring ends the contact silently: no exit is reported although the two were touching.
        Assert.Equal(0, log.Count("CollisionExit:Ground"));

        Physics.IgnoreCollision(ballCollider, floor, false);
        // With the lower floor now ignored, only the restored upper floor can catch the ball.
        Physics.IgnoreCollision(ballCollider, lower);
        Assert.False(Physics.GetIgnoreCollision(ballCollider, floor));
        ball.position = new Vector3(0f, 1f, 0f);
        Run(60);
        Assert.InRange(ball.transform.position.Y, 0.45f, 0.51f);
    }

    [Fact]
    public void Layer_ignoring_is_symmetric_and_reset_with_the_engine()
    {
        Physics.IgnoreLayerCollision(8, 3);
        Assert.True(Physics.GetIgnoreLayerCollision(3, 8));
        Assert.False(Physics.GetIgnoreLayerCollision(3, 3));
        // Valid layers run from 0 to 31, so 32 is the first one refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));

        // The table outlives a scene, so the reset itself has to clear it.
        EngineRuntime.Reset();

        Assert.False(Physics.GetIgnoreLayerCollision(8, 3));
    }
}
