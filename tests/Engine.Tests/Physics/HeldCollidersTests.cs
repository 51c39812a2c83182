using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

/// <summary>
/// A copy waiting outside the scene can have its static colliders' world bodies built ahead. Until the copy is
/// placed nothing meets, hits or finds them; once placed, every collider is in the world exactly where and as
/// large as it stands then, whatever changed while it waited; a copy given up leaves nothing in the world.
/// </summary>
public sealed class HeldCollidersTests
{
    public HeldCollidersTests() => EngineRuntime.Reset();

    public enum Change
    {
        None,
        PieceMoved,         // a floor piece raised while the copy waits
        PieceResized,       // a floor piece made thicker while the copy waits
        PlacedUnderMoved,   // the copy placed under a parent that is not at the origin
        PieceSwitchedOff,   // a floor piece's collider disabled while the copy waits: it never joins
    }

    /// <summary>A level of three floor pieces (tops at y = 0) and a trigger pad, copied and left waiting; the template goes far away.</summary>
    static HierarchyCopy WaitingCopy(out GameObject template)
    {
        template = new GameObject("Level");
        for (int i = 0; i < 3; i++)
        {
            var piece = new GameObject("Piece" + i);
            piece.transform.SetParent(template.transform, false);
            piece.transform.localPosition = new Vector3(i * 4f, -0.5f, 0f);
            piece.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        }
        var pad = new GameObject("Pad");
        pad.transform.SetParent(template.transform, false);
        pad.transform.localPosition = new Vector3(0f, 1f, 0f);
        var padBox = pad.AddComponent<BoxCollider>();
        padBox.size = new Vector3(1f, 1f, 1f);
        padBox.isTrigger = true;
        var copy = new HierarchyCopy(template);
        while (!copy.Step(double.PositiveInfinity)) { }
        template.transform.position = new Vector3(0f, 0f, 500f);
        Run(1);
        return copy;
    }

    static RaycastHit? Down(float x)
    {
        return Physics.Raycast(new Vector3(x, 10f, 0f), -Vector3.UnitY, out var hit, 20f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore) ? hit : null;
    }

    static int BodiesInWorld() => PhysicsSystem.Current.WorldOrNull?.RigidBodies.Count ?? 0;

    [Fact]
    public void Held_bodies_are_never_hit_met_or_found_before_the_copy_is_placed()
    {
        var copy = WaitingCopy(out _);
        int before = BodiesInWorld();
        while (!copy.PrepareColliders(0.0)) { }
        Assert.Equal(4, PhysicsSystem.Current.heldCount);
        Assert.Equal(before + 4, BodiesInWorld());
        for (int i = 0; i < 3; i++)
            Assert.True(Down(i * 4f) is null, $"a ray down at piece {i} hits {Down(i * 4f)?.collider.name}");

        var ball = Body<SphereCollider>("Ball", new Vector3(8f, 1f, 0f));
        var log = ball.gameObject.AddComponent<ContactLog>();
        var sweeper = new GameObject("Sweeper");
        sweeper.transform.position = new Vector3(0f, 1f, 0f);
        sweeper.AddComponent<BoxCollider>().isTrigger = true;
        var kinematic = sweeper.AddComponent<Rigidbody>();
        kinematic.isKinematic = true;
        var sweepLog = sweeper.AddComponent<ContactLog>();
        Run(60);

        Assert.True(ball.transform.position.Y < -2f, $"the ball rests at {ball.transform.position.Y} on a held floor");
        Assert.Empty(log.entries);
        Assert.Empty(sweepLog.entries);
        Assert.Equal(4, PhysicsSystem.Current.heldCount);
    }

    [Theory]
    [InlineData(Change.None)]
    [InlineData(Change.PieceMoved)]
    [InlineData(Change.PieceResized)]
    [InlineData(Change.PlacedUnderMoved)]
    [InlineData(Change.PieceSwitchedOff)]
    public void A_placed_copy_has_every_collider_in_the_world_as_it_stands_and_nothing_left_held(Change change)
    {
        var copy = WaitingCopy(out _);
        while (!copy.PrepareColliders(0.0)) { }
        var held = copy.FindCopy<BoxCollider>()!.transform.parent!.GetComponentsInChildren<BoxCollider>();
        var heldBodies = new Jitter2.Dynamics.RigidBody?[held.Length];
        for (int i = 0; i < held.Length; i++) heldBodies[i] = held[i]._heldBody;
        Assert.All(heldBodies, Assert.NotNull);

        Transform? parent = null;
        float lift = 0f;
        switch (change)
        {
            case Change.PieceMoved: held[1].transform.localPosition += new Vector3(0f, 2f, 0f); break;
            case Change.PieceResized: held[1].size = new Vector3(4f, 5f, 4f); break; // its top rises by 2
            case Change.PieceSwitchedOff: held[1].enabled = false; break;
            case Change.PlacedUnderMoved:
                parent = new GameObject("Holder").transform;
                parent.position = new Vector3(0f, 3f, 0f);
                lift = 3f;
                break;
        }
        int outside = BodiesInWorld() - 4;
        copy.Place(parent);
        Run(1);

        Assert.Equal(0, PhysicsSystem.Current.heldCount);
        bool off = change == Change.PieceSwitchedOff;
        Assert.Equal(outside + (off ? 3 : 4), BodiesInWorld());
        for (int i = 0; i < 3; i++)
        {
            var hit = Down(i * 4f);
            if (off && i == 1)
            {
                Assert.True(hit is null, $"the switched-off piece is hit: {hit?.collider.name}");
                continue;
            }
            float top = lift + (i == 1 && change is Change.PieceMoved or Change.PieceResized ? 2f : 0f);
            Assert.True(hit is not null, $"piece {i} is not in the world");
            Assert.True(ReferenceEquals(held[i], hit!.Value.collider), $"piece {i}: the ray hits {hit.Value.collider.name} at {hit.Value.collider.transform.position}, not {held[i].transform.position}");
            Assert.Equal(top, hit.Value.point.Y, 3);
        }
        Assert.True(held[3].isInWorld);
        // A collider standing as it stood is given the very body built ahead.
        for (int i = 0; i < held.Length; i++)
        {
            bool changed = change == Change.PlacedUnderMoved || (i == 1 && change != Change.None);
            Assert.Equal(!changed, ReferenceEquals(heldBodies[i], held[i]._staticBody));
            Assert.Null(held[i]._heldBody);
        }
    }

    [Fact]
    public void A_copy_given_up_leaves_nothing_in_the_world()
    {
        var copy = WaitingCopy(out _);
        int before = BodiesInWorld();
        while (!copy.PrepareColliders(0.0)) { }
        var made = copy.Discard();
        Assert.Equal(0, PhysicsSystem.Current.heldCount);
        Assert.Equal(before, BodiesInWorld());
        EngineObject.DestroyImmediate(made);
        Run(2);
        Assert.Equal(before, BodiesInWorld());
    }
}
