/*
 * Tests that instantiating a hierarchy gives an independent copy. References to objects inside the
 * hierarchy must point at their copies, while references to objects outside stay as they are.
 * Build makes a Runner, Head and Hand chain whose Rig holds both kinds of reference in fields, an
 * array, a list and a nested object. HierarchyCopyTests uses the same Build, so changes to its
 * values or names affect the assertions there too.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Core;

[Serializable]
public sealed class Loadout
{
    public string label = "";
    public GameObject? piece;
    public int[] numbers = [];
}

public sealed class Rig : ScriptBehaviour
{
    public GameObject? head;            // inside the hierarchy
    public Transform? hand;             // inside, as a component
    public GameObject? outside;         // outside the hierarchy
    /// <summary>
    /// Points at the component itself, so the copy must refer to the new Rig and not back to its
    /// source.
    /// </summary>
    public Rig? self;
    public GameObject[] limbs = [];
    public List<Transform> joints = new();
    public Loadout loadout = new();
    public float speed;
    /// <summary>
    /// A private field without an attribute is copied as well; the property lets the tests set and
    /// read it.
    /// </summary>
    float _secret;
    [NonSerialized] public int scratch = 7;
    public Action? callback;
    public bool awoken;

    public float Secret { get => _secret; set => _secret = value; }

    /// <summary>
    /// Shows whether the behaviour ever came alive, which separates a template from a live object.
    /// </summary>
    protected override void Awake() => awoken = true;
}

public sealed class InstantiateTests
{
    public InstantiateTests() => EngineRuntime.Reset();

    /// <summary>
    /// Builds the chain either as templates or as live objects, but the outside object is live in
    /// both cases. Callers rely on the names, tag, layer and local position set here.
    /// </summary>
    internal static (GameObject root, Rig rig, GameObject outside) Build(bool asTemplate)
    {
        var outside = new GameObject("World");
        var root = asTemplate ? GameObject.CreateTemplate("Runner") : new GameObject("Runner");
        var head = asTemplate ? GameObject.CreateTemplate("Head") : new GameObject("Head");
        var hand = asTemplate ? GameObject.CreateTemplate("Hand") : new GameObject("Hand");
        head.transform.SetParent(root.transform, false);
        hand.transform.SetParent(head.transform, false);
        hand.transform.localPosition = new Vector3(1, 2, 3);
        hand.tag = "Obstacle";
        hand.layer = 8;
        var rig = root.AddComponent<Rig>();
        rig.head = head;
        rig.hand = hand.transform;
        rig.outside = outside;
        rig.self = rig;
        // Two inner objects and one outer in a single array check that remapping is decided for
        // each element, not for the array as a whole.
        rig.limbs = [head, hand, outside];
        rig.joints = [hand.transform, outside.transform];
        rig.loadout = new Loadout { label = "skates", piece = hand, numbers = [1, 2] };
        rig.speed = 5f;
        rig.Secret = 3f;
        // Differs from the initial 7, so a copy that wrongly carried the value over would show 99.
        rig.scratch = 99;
        rig.callback = () => { };
        return (root, rig, outside);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_remaps_inner_references_and_keeps_outer_ones(bool fromTemplate)
    {
        var (root, rig, outside) = Build(fromTemplate);

        var copy = EngineObject.Instantiate(root);
        var c = copy.GetComponent<Rig>()!;

        Assert.NotSame(rig, c);
        Assert.Equal("Runner(Clone)", copy.name);
        var head = copy.transform.Find("Head")!.gameObject;
        var hand = copy.transform.Find("Head/Hand")!;
        Assert.Same(head, c.head);
        Assert.Same(hand, c.hand);
        Assert.Same(outside, c.outside);
        Assert.Same(c, c.self);
        Assert.Equal(new object[] { head, hand.gameObject, outside }, c.limbs);
        Assert.NotSame(rig.limbs, c.limbs);
        Assert.Equal(new object[] { hand, outside.transform }, c.joints);
        Assert.NotSame(rig.loadout, c.loadout);
        Assert.Same(hand.gameObject, c.loadout.piece);
        Assert.Equal("skates", c.loadout.label);
        Assert.NotSame(rig.loadout.numbers, c.loadout.numbers);
        Assert.Equal(5f, c.speed);
        Assert.Equal(3f, c.Secret);
        Assert.Equal(7, c.scratch);          // not copied: keeps its initial value
        Assert.Null(c.callback);             // delegates are not copied
        Assert.Equal(new Vector3(1, 2, 3), hand.localPosition);
        Assert.Equal("Obstacle", hand.gameObject.tag);
        Assert.Equal(8, hand.gameObject.layer);
        Assert.True(c.awoken);
        // A live object's Rig woke when it was added, while a template's did not, and copying must
        // not wake it either. The source is therefore awake exactly when it is not a template.
        Assert.Equal(fromTemplate, !rig.awoken);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_copy_of_that_component_placed_where_asked()
    {
        var (_, rig, _) = Build(true);
        var parent = new GameObject("Level");
        // Passing a component copies the object it sits on and returns the matching component of
        // the copy, already parented and placed. The copy is live although its source is a
        // template.
        var copy = EngineObject.Instantiate(rig, new Vector3(0, 0, 10), Quaternion.Identity, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        Assert.Equal(new Vector3(0, 0, 10), copy.transform.position);
        Assert.False(copy.gameObject.isTemplate);
    }

    [Fact]
    public void Changing_the_copy_leaves_the_original_untouched()
    {
        var (root, rig, _) = Build(false);
        var c = EngineObject.Instantiate(root).GetComponent<Rig>()!;
        // The three edits reach the array, the list and the nested object in turn; any of them
        // still shared with the source would show up in the checks below.
        c.limbs[0] = null!;
        c.joints.Clear();
        c.loadout.label = "changed";
        Assert.NotNull(rig.limbs[0]);
        Assert.Equal(2, rig.joints.Count);
        Assert.Equal("skates", rig.loadout.label);
    }
}
