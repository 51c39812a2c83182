/*
 * Tests the transform tree: how world placement follows from local values and parents, how objects
 * are found by name, path and type, and how roots are ordered. Each test builds a small tree in a
 * freshly reset runtime and reads back world values, search results or version counters. The
 * version counters matter because they must change when a placement really changes and stay put
 * when a setter receives the value it already has.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Core;

public sealed class HierarchyTests
{
    public HierarchyTests() => EngineRuntime.Reset();

    sealed class Marker : ScriptBehaviour { }

    /// <summary>
    /// Rotations bring rounding error, so positions are compared by distance with a small tolerance
    /// instead of exactly.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_parent_scale_rotation_and_position()
    {
        var parent = new GameObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Vec.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform, false);
        // Scale applies first, then rotation, then position: (0, 0, 1) doubles to (0, 0, 2), turns
        // to (2, 0, 0) and is moved by 10 to (12, 0, 0).
        child.transform.localPosition = new Vector3(0, 0, 1);

        // Yaw 90 turns forward (+Z) to the right (+X).
        AssertNear(new Vector3(12, 0, 0), child.transform.position);
        AssertNear(Vector3.UnitX, child.transform.forward);

        // Detaching with true keeps the world placement, so the scale of 2 that came from the
        // parent has to move into the child's own local scale.
        child.transform.SetParent(null, true);
        AssertNear(new Vector3(12, 0, 0), child.transform.position);
        AssertNear(new Vector3(2, 2, 2), child.transform.localScale);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, 60f)]
    [InlineData(350f, 10f, 200f)]
    [InlineData(80f, 270f, 5f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        // The rotations are compared, not the angles, because different angles can describe one
        // rotation: 350 degrees and -10 degrees are the same turn.
        var q = Vec.Euler(x, y, z);
        var back = Vec.Euler(Vec.ToEuler(q));
        Assert.True(Vec.Angle(q, back) < 0.01f);
    }

    [Fact]
    public void Find_walks_paths_and_search_respects_the_inactive_flag()
    {
        var root = new GameObject("root");
        var a = new GameObject("a");
        a.transform.SetParent(root.transform);
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        b.AddComponent<Marker>();
        a.SetActive(false);

        // Transform.Find starts below the object and follows the named steps, passing through the
        // inactive a. The bare name b fails because b is not a direct child of root.
        Assert.Same(b.transform, root.transform.Find("a/b"));
        Assert.Null(root.transform.Find("b"));
        Assert.Null(root.GetComponentInChildren<Marker>());
        Assert.NotNull(root.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Marker>(true));
        Assert.Empty(root.GetComponentsInChildren<Marker>(false));
        // b itself was not switched off, but its parent was, and that is enough for the global
        // search to skip it until a is active again.
        Assert.Null(GameObject.Find("b"));
        a.SetActive(true);
        Assert.Same(b, GameObject.Find("b"));
        Assert.Same(b, GameObject.Find("root/a/b"));
    }

    /// <summary>
    /// A bare name matches at any depth, while a path must name each step in full: Canvas/Play
    /// leaves out Menu, Canva is only part of a name, and a trailing slash asks for an empty last
    /// name. These rows expect null, as does the inactive Hidden.
    /// </summary>
    [Theory]
    [InlineData("Canvas/Menu/Play", "Play")]
    [InlineData("Canvas/Menu", "Menu")]
    [InlineData("Play", "Play")]
    [InlineData("Kept/Badge", "Badge")]
    [InlineData("Canvas/Menu/Hidden", null)]
    [InlineData("Canvas/Play", null)]
    [InlineData("Canva/Menu/Play", null)]
    [InlineData("Canvas/Menu/Play/", null)]
    [InlineData("Canvas/", null)]
    public void A_path_finds_the_active_object_it_names_among_the_scene_and_the_kept_objects_without_allocating(string path, string? expected)
    {
        var canvas = new GameObject("Canvas");
        var menu = new GameObject("Menu");
        menu.transform.SetParent(canvas.transform, false);
        new GameObject("Play").transform.SetParent(menu.transform, false);
        var hidden = new GameObject("Hidden");
        hidden.transform.SetParent(menu.transform, false);
        hidden.SetActive(false);
        var kept = new GameObject("Kept");
        EngineObject.DontDestroyOnLoad(kept);
        new GameObject("Badge").transform.SetParent(kept.transform, false);

        Assert.Equal(expected, GameObject.Find(path)?.name);
        // The lookup above has already run once, so one-time allocations from first use are not
        // counted. The counter covers this thread only, which keeps other threads out of the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameObject.Find(path);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    public static TheoryData<string, bool> LocalSets => new()
    {
        { "same position", false },
        { "same rotation", false },
        { "same scale", false },
        { "position", true },
        { "rotation", true },
        { "scale", true },
        { "one component of the position", true },
    };

    [Theory]
    [MemberData(nameof(LocalSets))]
    public void Setting_a_local_value_moves_the_node_and_its_children_only_when_the_value_differs(string set, bool moves)
    {
        var parent = new GameObject("parent").transform;
        parent.localPosition = new Vector3(1, 2, 3);
        parent.localRotation = Vec.Euler(10, 20, 30);
        parent.localScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").transform;
        child.SetParent(parent, false);
        // The child sits away from the parent's origin, so turning or scaling the parent moves it
        // too; at the origin only a change of position would show.
        child.localPosition = new Vector3(0, 0, 1);
        var before = child.position;
        int parentVersion = parent.version, childVersion = child.version;

        switch (set)
        {
            case "same position": parent.localPosition = new Vector3(1, 2, 3); break;
            // Writing back the value just read guarantees an identical rotation, with no rounding
            // from working it out again.
            case "same rotation": parent.localRotation = parent.localRotation; break;
            case "same scale": parent.localScale = new Vector3(2, 2, 2); break;
            case "position": parent.localPosition = new Vector3(1, 2, 4); break;
            case "rotation": parent.localRotation = Vec.Euler(10, 25, 30); break;
            case "scale": parent.localScale = new Vector3(2, 2, 3); break;
            // A difference of 0.0001 in one component must still count, so a setter that compared
            // with a tolerance would fail this row.
            case "one component of the position": parent.localPosition = new Vector3(1, 2.0001f, 3); break;
            default: throw new ArgumentException(set);
        }

        Assert.Equal(moves, parent.version != parentVersion);
        Assert.Equal(moves, child.version != childVersion);
        Assert.Equal(moves, child.position != before);
        // The world placement is the one worked out from scratch either way.
        var fresh = Matrix4x4.CreateTranslation(child.localPosition) * Matrix4x4.CreateScale(parent.localScale) *
                    Matrix4x4.CreateFromQuaternion(parent.localRotation) * Matrix4x4.CreateTranslation(parent.localPosition);
        // Numerics matrices apply from left to right, so the product runs from the child's offset
        // through the parent's scale and rotation to its position.
        AssertNear(fresh.Translation, child.position);
    }

    [Fact]
    public void Parenting_under_a_child_is_refused()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        b.transform.SetParent(a.transform);
        // b is already below a, so accepting this would close a loop in which each is the other's
        // ancestor.
        Assert.Throws<InvalidOperationException>(() => a.transform.SetParent(b.transform));
    }

    [Fact]
    public void Root_objects_keep_a_stable_order()
    {
        // The names are out of alphabetical order, so the check tells creation order from sorting.
        var names = new[] { "c", "a", "b" };
        foreach (var n in names) new GameObject(n);
        Assert.Equal(names, SceneManager.activeScene.GetRootGameObjects().Select(g => g.name).ToArray());
    }
}
