/*
 * Checks how destroyed engine objects look to the code that still holds them: they compare equal
 * to null and convert to false, while live ones do neither. The constructor resets the shared
 * runtime before a test, and the tests then destroy at once, at the next step, or after a delay in
 * game time.
 */
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Core;

public sealed class DestroyedObjectTests
{
    public DestroyedObjectTests() => EngineRuntime.Reset();

    sealed class Probe : ScriptBehaviour { }

    [Fact]
    public void A_destroyed_object_and_its_components_compare_equal_to_null()
    {
        var go = new GameObject("doomed");
        var child = new GameObject("child");
        child.transform.SetParent(go.transform);
        var probe = child.AddComponent<Probe>();
        // Operators are chosen by static type, so the base-typed variable checks that comparison
        // with null also works through EngineObject.
        EngineObject holder = probe;

        EngineObject.DestroyImmediate(go);

        Assert.True(go == null);
        Assert.True(probe == null);
        Assert.True(holder == null);
        Assert.False(child);
        Assert.False((bool)probe);
        Assert.True(go != new GameObject("other"));
    }

    [Fact]
    public void A_live_object_is_not_null_and_equals_only_itself()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        Assert.True(a != null);
        GameObject alias = a;
        Assert.True(a == alias);
        Assert.False(a == b);
        Assert.True(a);
    }

    [Fact]
    public void Destroying_a_component_leaves_the_object()
    {
        var go = new GameObject("keep");
        var p = go.AddComponent<Probe>();
        EngineObject.Destroy(p);
        EngineRuntime.Step(0.016f);
        Assert.True(p == null);
        Assert.True(go);
        Assert.Null(go.GetComponent<Probe>());
    }

    [Fact]
    public void Delayed_destroy_waits_the_given_game_time()
    {
        var go = new GameObject("later");
        EngineObject.Destroy(go, 0.5f);
        // Four steps of 0.1 s stop short of the 0.5 s delay; two more reach 0.6 s and pass it.
        EngineRuntime.StepSeconds(0.4f, 0.1f);
        Assert.True(go);
        EngineRuntime.StepSeconds(0.2f, 0.1f);
        Assert.False(go);
    }
}
