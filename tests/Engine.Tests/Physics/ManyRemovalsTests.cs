using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

/// <summary>Many bodies and colliders leaving the world at once, in any order, some coming back before the next step.</summary>
public sealed class ManyRemovalsTests
{
    public ManyRemovalsTests() => EngineRuntime.Reset();

    public enum Leave { DestroyBody, DisableObject, DestroyObject }

    /// <summary>Rows of balls resting on a floor, 1.5 m apart, and rows of static posts beside them.</summary>
    static (List<Rigidbody> balls, List<BoxCollider> posts) Rows(int count)
    {
        Ground();
        var balls = new List<Rigidbody>();
        var posts = new List<BoxCollider>();
        for (int i = 0; i < count; i++)
        {
            float x = -8.25f + i % 12 * 1.5f, z = 1.5f * (i / 12);
            balls.Add(Body<SphereCollider>("Ball" + i, new Vector3(x, 0.5f, -z - 1f)));
            posts.Add(Box("Post" + i, new Vector3(x, 0.5f, z + 1f), Vector3.One));
        }
        Run(30);
        return (balls, posts);
    }

    [Theory]
    [InlineData(Leave.DestroyBody, 2)]
    [InlineData(Leave.DisableObject, 3)]
    [InlineData(Leave.DestroyObject, 1)]
    public void Every_other_body_leaving_leaves_the_rest_simulated_and_the_posts_in_place(Leave how, int every)
    {
        var (balls, posts) = Rows(60);
        var kept = new List<Rigidbody>();
        for (int i = 0; i < balls.Count; i++)
        {
            if (i % every != 0) { kept.Add(balls[i]); continue; }
            var go = balls[i].gameObject;
            switch (how)
            {
                case Leave.DestroyBody: EngineObject.DestroyImmediate(balls[i]); break;
                case Leave.DisableObject: go.SetActive(false); break;
                case Leave.DestroyObject: EngineObject.DestroyImmediate(go); break;
            }
        }
        // Posts leave too, from the front, so the list's last ones fill the holes.
        for (int i = 0; i < posts.Count / 2; i++) EngineObject.DestroyImmediate(posts[i].gameObject);

        // The remaining balls are pushed up together: each must still move as a body, and stand on the floor again.
        foreach (var b in kept) b.AddForce(Vector3.UnitY * 3f, ForceMode.VelocityChange);
        Run(5);
        Assert.All(kept, b => Assert.True(b.transform.position.Y > 0.6f, $"{b.name} at {b.transform.position}"));
        Run(120);
        Assert.All(kept, b => Assert.InRange(b.transform.position.Y, 0.45f, 0.55f));

        // A ball dropped onto each remaining post lands on it; where a post left, it falls to the floor.
        var probes = new List<(Rigidbody ball, bool onPost)>();
        for (int i = 0; i < posts.Count; i += 5)
            probes.Add((Body<SphereCollider>("Probe" + i, posts[i].transform.position + new Vector3(0f, 2f, 0f)), i >= posts.Count / 2));
        Run(150);
        Assert.All(probes, p => Assert.InRange(p.ball.transform.position.Y, p.onPost ? 1.4f : 0.4f, p.onPost ? 1.6f : 0.6f));
    }

    [Fact]
    public void A_body_taken_away_and_put_back_before_the_next_step_moves_and_rests_as_a_body()
    {
        var (balls, _) = Rows(10);
        var go = balls[4].gameObject;
        EngineObject.DestroyImmediate(balls[4]);
        var back = go.AddComponent<Rigidbody>();
        go.SetActive(false);
        go.SetActive(true);
        back.AddForce(Vector3.UnitY * 4f, ForceMode.VelocityChange);
        Run(1);
        // One step of 0.02 s at 4 m/s takes the ball about 8 cm up.
        Assert.InRange(go.transform.position.Y, 0.55f, 0.62f);
        Run(150);
        Assert.InRange(go.transform.position.Y, 0.45f, 0.55f);
    }
}
