/*
 * Tests copies and releases of whole hierarchies that are spread over several calls. HierarchyCopy
 * is advanced by Step with a time budget until it returns true, and then Place brings the result
 * alive or Discard gives it up; HierarchyRelease takes a live hierarchy and destroys its parts
 * through its own Step calls. StepNotes writes its lifecycle calls to one static list, which the
 * tests read to prove what ran and in what order. That list and the engine runtime are shared
 * state, so the constructor clears both before a test.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Core;

/// <summary>A behaviour that notes its steps and keeps a read-only list, for the copy and release tests.</summary>
public sealed class StepNotes : ScriptBehaviour
{
    /// <summary>
    /// Shared by all instances, so entries from several objects stand in the order they happened;
    /// it outlives a test and has to be cleared between them.
    /// </summary>
    public static readonly List<string> seen = new();
    /// <summary>
    /// Readonly stops assignment after construction, yet the copy must end up with its own list
    /// holding remapped entries, which the copying test checks by content and by identity.
    /// </summary>
    public readonly List<GameObject> kept = new();
    public GameObject? partner;
    public Vector3 offset;
    public string label = "";

    protected override void Awake() => seen.Add("awake " + name);
    protected override void OnDisable() => seen.Add("disable " + name);
    protected override void OnDestroy() => seen.Add("destroy " + name);
    public void Ring() => seen.Add("ring " + name);
}

/// <summary>
/// A copy made a little at a time: the same copy as an instant one whatever the steps, nothing of it alive until
/// it is placed, and one that is given up never runs; and large hierarchies ended at once but destroyed in parts.
/// </summary>
public sealed class HierarchyCopyTests
{
    public HierarchyCopyTests()
    {
        EngineRuntime.Reset();
        StepNotes.seen.Clear();
    }

    public enum Way { Instantiate, CopyInTinySteps, CopyAtOnce, AfterManyCopiesOfTheType }

    /// <summary>
    /// Makes the same placed copy by the chosen route, so one set of assertions can hold for the
    /// instant, stepped and repeated ways alike.
    /// </summary>
    static GameObject Copy(GameObject template, Way way)
    {
        switch (way)
        {
            case Way.Instantiate:
                return EngineObject.Instantiate(template);
            case Way.CopyInTinySteps:
                var copy = new HierarchyCopy(template);
                // Counts only the calls that returned false. The loop ends only if a step with no
                // budget still makes some progress, and the assertion below requires at least two
                // calls in total.
                int steps = 0;
                while (!copy.Step(0)) steps++;
                Assert.True(steps > 0, "a zero budget finished the copy in one step");
                return copy.Place(null);
            case Way.CopyAtOnce:
                // With no Step call beforehand, Place has to carry out the whole copy itself
                // before it brings the result alive.
                return new HierarchyCopy(template).Place(null);
            default:
                // Enough copies that the type's fields are copied by the compiled method, not by reflection.
                for (int i = 0; i < 300; i++) EngineObject.DestroyImmediate(new HierarchyCopy(template).Place(null));
                // The warm-up copies were destroyed one by one as they were placed, so this is the
                // one left alive for the assertions.
                return new HierarchyCopy(template).Place(null);
        }
    }

    [Theory]
    [InlineData(Way.Instantiate)]
    [InlineData(Way.CopyInTinySteps)]
    [InlineData(Way.CopyAtOnce)]
    [InlineData(Way.AfterManyCopiesOfTheType)]
    public void Every_way_of_copying_remaps_inner_references_keeps_outer_ones_and_copies_every_field(Way way)
    {
        var (root, rig, outside) = InstantiateTests.Build(asTemplate: true);
        var notes = root.AddComponent<StepNotes>();
        // One entry lies inside the hierarchy and one outside: the first must turn into the copy's
        // own Head, the second must stay the same object.
        notes.kept.Add(root.transform.Find("Head")!.gameObject);
        notes.kept.Add(outside);
        notes.partner = outside;
        notes.offset = new Vector3(4, 5, 6);
        notes.label = "lead";

        var copy = Copy(root, way);

        var c = copy.GetComponent<Rig>()!;
        var head = copy.transform.Find("Head")!.gameObject;
        var hand = copy.transform.Find("Head/Hand")!;
        Assert.Equal("Runner(Clone)", copy.name);
        Assert.Same(head, c.head);
        Assert.Same(hand, c.hand);
        Assert.Same(outside, c.outside);
        Assert.Same(c, c.self);
        Assert.Equal(new object[] { head, hand.gameObject, outside }, c.limbs);
        // Equal contents are not enough, since a shared array would let a change in the copy reach
        // the source.
        Assert.NotSame(rig.limbs, c.limbs);
        Assert.Equal(new object[] { hand, outside.transform }, c.joints);
        Assert.NotSame(rig.loadout, c.loadout);
        Assert.Same(hand.gameObject, c.loadout.piece);
        Assert.Equal([1, 2], c.loadout.numbers);
        Assert.NotSame(rig.loadout.numbers, c.loadout.numbers);
        Assert.Equal(5f, c.speed);
        Assert.Equal(3f, c.Secret);
        // The source holds 99, but the field is marked NonSerialized, so the copy keeps the 7 from
        // its own initializer.
        Assert.Equal(7, c.scratch);
        Assert.Null(c.callback);
        Assert.Equal(new Vector3(1, 2, 3), hand.localPosition);
        Assert.Equal("Obstacle", hand.gameObject.tag);
        Assert.Equal(8, hand.gameObject.layer);
        Assert.True(c.awoken);

        var n = copy.GetComponent<StepNotes>()!;
        Assert.Equal(new object[] { head, outside }, n.kept);
        Assert.NotSame(notes.kept, n.kept);
        Assert.Same(outside, n.partner);
        Assert.Equal(new Vector3(4, 5, 6), n.offset);
        Assert.Equal("lead", n.label);
        Assert.Same(SceneManager.activeScene, copy.scene);
    }

    [Fact]
    public void A_copy_does_not_run_or_show_until_placed_and_then_comes_alive_under_its_parent()
    {
        var template = GameObject.CreateTemplate("Map");
        template.AddComponent<StepNotes>();
        var piece = GameObject.CreateTemplate("Piece");
        piece.transform.SetParent(template.transform, false);
        piece.transform.localPosition = new Vector3(0, 0, 7);
        piece.AddComponent<StepNotes>();
        var parent = new GameObject("Game");
        parent.transform.position = new Vector3(0, 10, 0);

        var copy = new HierarchyCopy(template);
        // An unlimited budget completes the copy in a single call, which leaves it finished but
        // not yet placed.
        Assert.True(copy.Step(double.PositiveInfinity));
        Assert.True(copy.isDone);
        var notes = copy.FindCopy<StepNotes>()!;
        // Neither building the templates nor copying them may call Awake, so the journal is still
        // empty here.
        Assert.Empty(StepNotes.seen);
        Assert.Null(notes.gameObject.scene);
        // The search includes inactive objects, so the unplaced copy is hidden by more than its
        // active state. ReferenceEquals compares identity without the engine's own equality
        // operator.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<StepNotes>(true), x => ReferenceEquals(x, notes));

        var placed = copy.Place(parent.transform);

        Assert.Same(notes.gameObject, placed);
        Assert.Same(parent.transform, placed.transform.parent);
        // The parent gives y 10 and the piece's local offset gives z 7, so the world position is
        // (0, 10, 7).
        Assert.Equal(new Vector3(0, 10, 7), placed.transform.Find("Piece")!.position);
        // Parent wakes before child, once each. Only the root's name gains the suffix.
        Assert.Equal(["awake Map(Clone)", "awake Piece"], StepNotes.seen);
        Assert.Equal(2, EngineObject.FindObjectsOfType<StepNotes>().Count);
        // Placing uses the copy up, so a second Place must throw instead of handing out the same
        // objects again.
        Assert.False(copy.isUsable);
        Assert.Throws<InvalidOperationException>(() => copy.Place(parent.transform));
    }

    public static TheoryData<string, string?> FirstOfType => new()
    {
        // The wanted type, and the path (under the root) of the object whose copy must be found; null: none.
        { nameof(StepNotes), "Deep/Notes" },       // under an inactive object, met before a later one in order
        { nameof(ScriptBehaviour), "Early" },      // a base type: the first of any type derived from it
        { nameof(Behaviour), "Early" },
        { nameof(Component), "Early" },
        { nameof(Camera), null },                  // no such component anywhere
    };

    /// <summary>A script of its own type, met before every <see cref="StepNotes"/>.</summary>
    public sealed class EarlyScript : ScriptBehaviour { }

    [Theory]
    [MemberData(nameof(FirstOfType))]
    public void Finding_a_copied_component_by_type_gives_the_copy_of_the_first_in_hierarchy_order(string type, string? path)
    {
        var template = GameObject.CreateTemplate("Map");
        var early = GameObject.CreateTemplate("Early");
        early.transform.SetParent(template.transform, false);
        early.AddComponent<EarlyScript>();
        var deep = GameObject.CreateTemplate("Deep");
        deep.transform.SetParent(template.transform, false);
        deep.SetActive(false);
        // Notes lies a level deeper than Late but belongs to an earlier branch, so a depth-first
        // walk meets it first, whereas a level-by-level walk would give Late. Its parent is
        // inactive, which must not hide it.
        var notes = GameObject.CreateTemplate("Notes");
        notes.transform.SetParent(deep.transform, false);
        notes.AddComponent<StepNotes>();
        var late = GameObject.CreateTemplate("Late");
        late.transform.SetParent(template.transform, false);
        late.AddComponent<StepNotes>();
        // Another of the early type after the later ones: the first of a type is the one that counts.
        var again = GameObject.CreateTemplate("Again");
        again.transform.SetParent(template.transform, false);
        again.AddComponent<EarlyScript>();

        var copy = new HierarchyCopy(template);
        Assert.Null(copy.FindCopy<StepNotes>()); // nothing is found before the copy is complete
        while (!copy.Step(0)) { }
        Component? found = type switch
        {
            nameof(StepNotes) => copy.FindCopy<StepNotes>(),
            nameof(ScriptBehaviour) => copy.FindCopy<ScriptBehaviour>(),
            nameof(Behaviour) => copy.FindCopy<Behaviour>(),
            nameof(Component) => copy.FindCopy<Component>(),
            _ => copy.FindCopy<Camera>(),
        };
        var placed = copy.Place(null);

        if (path is null) { Assert.Null(found); return; }
        Assert.NotNull(found);
        // Paths are looked up in the placed copy, and the next check makes sure the find did not
        // return the component of the template it was copied from.
        Assert.Same(placed.transform.Find(path)!.gameObject, found!.gameObject);
        Assert.NotSame(template.transform.Find(path)!.gameObject, found.gameObject);
    }

    [Fact]
    public void A_copy_given_up_or_whose_source_is_destroyed_never_runs()
    {
        var template = GameObject.CreateTemplate("Map");
        // A hundred children are enough work that the single step with a zero budget below leaves
        // the copy unfinished.
        for (int i = 0; i < 100; i++)
        {
            var piece = GameObject.CreateTemplate("Piece" + i);
            piece.transform.SetParent(template.transform, false);
            piece.AddComponent<StepNotes>();
        }

        var halfway = new HierarchyCopy(template);
        halfway.Step(0);
        Assert.False(halfway.isDone);
        // Discard hands back what has been made so far. It belongs to no scene, and the copy
        // object can no longer be placed.
        var made = halfway.Discard();
        Assert.NotNull(made);
        Assert.Null(made!.scene);
        Assert.False(halfway.isUsable);
        Assert.Throws<InvalidOperationException>(() => halfway.Place(null));

        // This copy has not been stepped, so all of its work still depends on the template;
        // destroying that makes it unusable.
        var orphan = new HierarchyCopy(template);
        EngineObject.DestroyImmediate(template);
        Assert.False(orphan.isUsable);
        Assert.Throws<InvalidOperationException>(() => orphan.Place(null));
        // Covers the half-made copy, the orphan and the destroyed template together: none of them
        // wrote an awake, disable or destroy entry.
        Assert.Empty(StepNotes.seen);
    }

    [Fact]
    public void A_released_hierarchy_ends_at_once_and_its_parts_are_destroyed_over_later_steps()
    {
        var root = new GameObject("Map");
        root.AddComponent<StepNotes>();
        var parts = new List<StepNotes>();
        for (int i = 0; i < 50; i++)
        {
            var part = new GameObject("Part" + i);
            part.transform.SetParent(root.transform, false);
            parts.Add(part.AddComponent<StepNotes>());
        }
        // Lets the hierarchy run a normal frame first, so the release is tested on objects that
        // are already started.
        EngineRuntime.Step(1f / 60f);
        // Leaves a delayed call pending on Part3; the end of the test checks that it does not fire
        // after the release.
        parts[3].Invoke(nameof(StepNotes.Ring), 0.05f);
        StepNotes.seen.Clear();
        var release = new HierarchyRelease();

        release.Release(root);

        Assert.True(root == null, "the released object itself is not destroyed");
        // The root and its 50 parts are all disabled within the Release call, but only the root is
        // destroyed there, which leaves 50 pending.
        Assert.Equal(51, StepNotes.seen.Count(s => s.StartsWith("disable ", StringComparison.Ordinal)));
        Assert.Equal(["destroy Map"], StepNotes.seen.Where(s => s.StartsWith("destroy ", StringComparison.Ordinal)));
        Assert.Equal(50, release.pendingCount);
        // The parts are not yet destroyed, so their game objects can still be read, but they have
        // already left the scene and a search by name misses them.
        Assert.All(parts, p => Assert.Null(p.gameObject.scene));
        Assert.Null(GameObject.Find("Part3"));

        // As with copying, a zero budget must progress without finishing in one call, or the work
        // would not be spread out.
        int steps = 0;
        while (!release.Step(0)) steps++;
        Assert.True(steps > 0, "a zero budget destroyed everything in one step");
        Assert.All(parts, p => Assert.True(p == null));
        Assert.Equal(51, StepNotes.seen.Count(s => s.StartsWith("destroy ", StringComparison.Ordinal)));
        // Runs well past the 0.05 s delay, so a call that had survived its object would have been
        // noted by now.
        EngineRuntime.StepSeconds(0.2f);
        Assert.DoesNotContain("ring Part3", StepNotes.seen);
    }
}
