using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Core;

[ExecutionPriority(-20)] internal sealed class FirstOfAll : Recorder { }
[ExecutionPriority(-5)] internal sealed class EarlyOne : Recorder { }
[ExecutionPriority(3)] internal sealed class LateOne : Recorder { }
[ExecutionPriority(40)] internal sealed class LastOfAll : Recorder { }

/// <summary>
/// The order a hierarchy comes alive in, however it is brought alive: copied at once, copied ahead in small steps
/// and placed, or activated in place. Every way must run each step in ascending execution priority, ties in
/// hierarchy order, leaving out inactive subtrees, exactly as a plain stable sort of the live components says.
/// </summary>
public sealed class ActivationOrderTests
{
    public ActivationOrderTests()
    {
        EngineRuntime.Reset();
        Journal.Lines.Clear();
    }

    static readonly Type[] s_kinds = [typeof(PlainLike), typeof(FirstOfAll), typeof(EarlyOne), typeof(LateOne), typeof(LastOfAll), typeof(StoreLike)];

    /// <summary>
    /// A hierarchy from a compact description: nodes in depth-first order, each "depth:kinds" with kinds as digits
    /// into <see cref="s_kinds"/> (a node may carry several behaviours, or none: "-"), and "!" for an inactive node.
    /// Returns the template and, independently worked out, the order its behaviours must come alive in.
    /// </summary>
    static (GameObject template, List<string> expected) Build(string description)
    {
        var nodes = description.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var stack = new List<GameObject>();
        var live = new List<bool>();
        var alive = new List<(int priority, int order, string name)>();
        GameObject? root = null;
        int order = 0;
        for (int n = 0; n < nodes.Length; n++)
        {
            var spec = nodes[n];
            bool inactive = spec.EndsWith('!');
            if (inactive) spec = spec[..^1];
            int depth = int.Parse(spec[..spec.IndexOf(':')]);
            string kinds = spec[(spec.IndexOf(':') + 1)..];
            var go = GameObject.CreateTemplate("n" + n);
            if (depth == 0) root = go;
            else go.transform.SetParent(stack[depth - 1].transform, false);
            if (stack.Count > depth) { stack.RemoveRange(depth, stack.Count - depth); live.RemoveRange(depth, live.Count - depth); }
            stack.Add(go);
            // The root comes alive with its subtree whatever its own flag; below it an inactive node hides its subtree.
            bool isLive = depth == 0 || (live[depth - 1] && !inactive);
            live.Add(isLive);
            if (inactive && depth > 0) go.SetActive(false);
            if (kinds == "-") continue;
            foreach (char k in kinds)
            {
                var type = s_kinds[k - '0'];
                go.AddComponent(type);
                if (isLive) alive.Add((GameObjectPriority(type), order++, go.name));
            }
        }
        var expected = alive.OrderBy(a => a.priority).ThenBy(a => a.order).Select(a => a.name).ToList();
        return (root!, expected);
    }

    static int GameObjectPriority(Type type) =>
        ((ExecutionPriorityAttribute?)Attribute.GetCustomAttribute(type, typeof(ExecutionPriorityAttribute)))?.Priority ?? 0;

    public enum Way { Instantiate, CopiedAheadInTinySteps, CopiedAheadAtOnce, ActivatedInPlace }

    static void BringAlive(GameObject template, Way way)
    {
        switch (way)
        {
            case Way.Instantiate:
                EngineObject.Instantiate(template);
                break;
            case Way.CopiedAheadInTinySteps:
                var copy = new HierarchyCopy(template);
                while (!copy.Step(0)) { }
                Assert.Empty(Journal.Lines);
                copy.Place(null);
                break;
            case Way.CopiedAheadAtOnce:
                new HierarchyCopy(template).Place(null);
                break;
            default:
                // A live object switched off while the hierarchy is hung under it, then switched on.
                var holder = new GameObject("holder");
                holder.SetActive(false);
                EngineObject.Instantiate(template, holder.transform);
                Assert.Empty(Journal.Lines);
                holder.SetActive(true);
                break;
        }
    }

    public static TheoryData<string, Way> Cases()
    {
        var data = new TheoryData<string, Way>();
        string[] hierarchies =
        [
            "0:0",
            // Priorities against hierarchy order, several behaviours on one object.
            "0:0 1:4 1:1 2:3 2:2 1:05",
            // Ties of one priority keep hierarchy order across depths.
            "0:2 1:0 2:2 3:2 1:2 2:0",
            // An inactive subtree stays out, an inactive root does not hide itself, objects with no behaviour at all.
            "0:3 1:1! 2:0 2:4 1:- 2:2 1:5",
            "0:5! 1:1 1:0! 2:4",
            // Every priority, deep and wide.
            "0:012345 1:543210 2:1 3:2 4:3 1:4 2:0 2:5 1:- 2:- 3:21",
        ];
        foreach (var h in hierarchies)
            foreach (Way way in Enum.GetValues<Way>())
                data.Add(h, way);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_step_runs_in_priority_then_hierarchy_order_and_leaves_out_inactive_subtrees(string hierarchy, Way way)
    {
        var (template, expected) = Build(hierarchy);
        if (way == Way.ActivatedInPlace && !template.activeSelf) template.SetActive(true);

        BringAlive(template, way);
        EngineRuntime.StepFrames(2);

        foreach (var step in new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" })
        {
            var seen = Journal.Lines.Where(l => l.EndsWith("." + step, StringComparison.Ordinal))
                .Select(l => l[..l.IndexOf('.', StringComparison.Ordinal)].Replace("(Clone)", "", StringComparison.Ordinal))
                .Take(expected.Count).ToList();
            // A copy of an inactive root is an inactive object: nothing of it runs.
            if (!template.activeSelf) Assert.Empty(seen);
            else Assert.Equal(expected, seen);
        }
        // Awake and OnEnable of one behaviour come together, before the next behaviour's Awake.
        var creation = Journal.Lines.Where(l => l.EndsWith(".Awake", StringComparison.Ordinal) || l.EndsWith(".OnEnable", StringComparison.Ordinal)).ToList();
        for (int i = 0; i + 1 < creation.Count; i += 2)
        {
            Assert.EndsWith(".Awake", creation[i]);
            Assert.Equal(creation[i].Replace(".Awake", ".OnEnable", StringComparison.Ordinal), creation[i + 1]);
        }
    }

    /// <summary>Changes a creation step makes to objects that have not come alive yet.</summary>
    public enum Change { DeactivateLaterObject, DestroyLaterBehaviour, DestroyLaterObject, MoveLaterObjectUnderInactive, DeactivateOwnParent }

    internal sealed class Meddler : ScriptBehaviour
    {
        public static Change change;
        public static GameObject? later;
        public static GameObject? parking;

        protected override void Awake()
        {
            Journal.Lines.Add("meddler.Awake");
            switch (change)
            {
                case Change.DeactivateLaterObject: later!.SetActive(false); break;
                case Change.DestroyLaterBehaviour: DestroyImmediate(later!.GetComponent<PlainLike>()); break;
                case Change.DestroyLaterObject: DestroyImmediate(later); break;
                case Change.MoveLaterObjectUnderInactive: later!.transform.SetParent(parking!.transform, false); break;
                case Change.DeactivateOwnParent: transform.parent!.gameObject.SetActive(false); break;
            }
        }
    }

    [Theory]
    [InlineData(Change.DeactivateLaterObject)]
    [InlineData(Change.DestroyLaterBehaviour)]
    [InlineData(Change.DestroyLaterObject)]
    [InlineData(Change.MoveLaterObjectUnderInactive)]
    [InlineData(Change.DeactivateOwnParent)]
    public void A_creation_step_that_takes_a_later_object_out_of_the_running_keeps_it_from_coming_alive(Change change)
    {
        var parking = new GameObject("parking");
        parking.SetActive(false);
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var group = new GameObject("group");
        group.transform.SetParent(holder.transform, false);
        var meddler = new GameObject("meddler");
        meddler.transform.SetParent(group.transform, false);
        meddler.AddComponent<Meddler>();
        var later = new GameObject("later");
        later.transform.SetParent(group.transform, false);
        later.AddComponent<PlainLike>();
        Meddler.change = change;
        Meddler.later = later;
        Meddler.parking = parking;

        holder.SetActive(true);
        EngineRuntime.StepFrames(2);

        Assert.Equal("meddler.Awake", Journal.Lines[0]);
        Assert.DoesNotContain("later.Awake", Journal.Lines);
        Assert.DoesNotContain("later.Update", Journal.Lines);
    }
}
