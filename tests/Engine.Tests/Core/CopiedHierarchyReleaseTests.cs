using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Core;

/// <summary>Counts its updates and notes its disables in one shared log, for the release tests.</summary>
public sealed class ReleaseProbe : ScriptBehaviour
{
    public static readonly List<string> disabled = new();
    public int updates;

    protected override void Update() => updates++;
    protected override void OnDisable() => disabled.Add(name);
}

/// <summary>
/// A copied hierarchy (Instantiate or a copy made ahead) that is released stops at once and entirely: none of its
/// pieces is drawn, hit by a ray, updated or found by a search afterwards, while its parts are destroyed over later
/// steps, and its behaviours are switched off in hierarchy order, as a walk of the live hierarchy gives it. This holds
/// whatever happened to the copy's shape before (pieces moved out or in, components added, children reordered, parts
/// destroyed); what left the copy before the release keeps running.
/// </summary>
public sealed class CopiedHierarchyReleaseTests
{
    public CopiedHierarchyReleaseTests()
    {
        EngineRuntime.Reset();
        ReleaseProbe.disabled.Clear();
    }

    public enum Made { Instantiate, CopyMadeAhead }

    public enum Change
    {
        None,
        PieceMovedOut,          // a copied piece becomes a root of the scene: it stays
        ObjectAddedUnder,       // a new object with a behaviour is put under a piece
        ComponentAdded,         // a behaviour added to a copied piece
        SiblingsSwapped,        // the last piece put first
        CopyPlacedUnder,        // another copy instantiated under a piece
        MovedInThenDestroyed,   // a new object put under a piece, and that piece destroyed (as the runner is)
        PartDestroyed,          // a copied piece destroyed
        PieceDeactivated,       // a copied piece switched off: neither disabled again nor drawn
        PieceMovedInside,       // a copied piece moved under another copied piece
    }

    public static IEnumerable<object[]> Cases()
    {
        foreach (var made in Enum.GetValues<Made>())
            foreach (var change in Enum.GetValues<Change>())
                yield return [made, change];
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_released_copy_stops_entirely_at_once_and_what_left_it_keeps_running(Made made, Change change)
    {
        var camera = new GameObject("Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 2f, -20f); // the whole fixture in view
        var stone = Material.CreateLit(Color.white);
        var template = Level(stone);
        var level = made == Made.Instantiate ? EngineObject.Instantiate(template) : new HierarchyCopy(template).Place(null);
        Step(3);
        var stay = new List<GameObject>();
        var pieces = level.transform;
        switch (change)
        {
            case Change.PieceMovedOut:
            {
                var piece = pieces.GetChild(2).gameObject;
                piece.transform.SetParent(null, true);
                stay.Add(piece);
                break;
            }
            case Change.ObjectAddedUnder:
                Piece(pieces.GetChild(1), "Added", new Vector3(4f, 0f, 9f), stone, collide: true);
                break;
            case Change.ComponentAdded:
                pieces.GetChild(3).gameObject.AddComponent<ReleaseProbe>().name = "AddedProbe";
                break;
            case Change.SiblingsSwapped:
                pieces.GetChild(pieces.childCount - 1).SetAsFirstSibling();
                break;
            case Change.CopyPlacedUnder:
                EngineObject.Instantiate(Level(stone), pieces.GetChild(0)).transform.localPosition = new Vector3(3f, 0f, 0f);
                break;
            case Change.MovedInThenDestroyed:
            {
                var stranger = Piece(null, "Stranger", new Vector3(-4f, 0f, 9f), stone, collide: true);
                stranger.transform.SetParent(pieces.GetChild(4), true);
                EngineObject.DestroyImmediate(pieces.GetChild(4).gameObject);
                break;
            }
            case Change.PartDestroyed:
                EngineObject.DestroyImmediate(pieces.GetChild(1).gameObject);
                break;
            case Change.PieceDeactivated:
                pieces.GetChild(0).gameObject.SetActive(false);
                break;
            case Change.PieceMovedInside:
                pieces.GetChild(5).SetParent(pieces.GetChild(0), true);
                break;
        }
        Step(1);
        var outside = Piece(null, "Outside", new Vector3(-6f, 0f, 12f), stone, collide: true);
        stay.Add(outside);
        Step(RendererIndex.StillFramesToSettle + 2);

        // What a walk of the live hierarchy says is released, and in which order its behaviours are switched off.
        var released = new List<GameObject>();
        var order = new List<string>();
        Walk(level, true, released, order);
        var stayProbes = Probes(stay);
        var releasedColliders = Colliders(released);
        Assert.NotEmpty(releasedColliders);
        Assert.All(releasedColliders, c => Assert.True(Hit(c), $"{c.name} is hit before the release"));
        int keptVisible = Visible(camera);
        int releasedVisible = CountLive<MeshRenderer>(released);
        Assert.True(releasedVisible > 0);

        ReleaseProbe.disabled.Clear();
        var release = new HierarchyRelease();
        release.Release(level);

        Assert.Equal(order, ReleaseProbe.disabled);
        var releasedProbes = Probes(released);
        var counts = releasedProbes.ConvertAll(p => p.updates);
        var stayCounts = stayProbes.ConvertAll(p => p.updates);
        do
        {
            Assert.Equal(keptVisible - releasedVisible, Visible(camera));
            Assert.All(releasedColliders, c => Assert.False(Hit(c), $"{c.name} is hit after the release"));
            foreach (var p in EngineObject.FindObjectsOfType<ReleaseProbe>(includeInactive: true))
                Assert.DoesNotContain(p, releasedProbes);
            Step(1);
            Assert.Equal(counts, releasedProbes.ConvertAll(p => p.updates));
        }
        while (!release.Step(0));

        Assert.Equal(order, ReleaseProbe.disabled); // switched off once, none again on destruction
        Assert.All(released, go => Assert.False(EngineObject.IsAlive(go)));
        Assert.All(stay, go => Assert.True(EngineObject.IsAlive(go)));
        Assert.Equal(stayProbes.Count, stayCounts.Count);
        for (int i = 0; i < stayProbes.Count; i++) Assert.True(stayProbes[i].updates > stayCounts[i], $"{stayProbes[i].name} stopped");
        Assert.Equal(keptVisible - releasedVisible, Visible(camera));
        Assert.Equal(keptVisible - releasedVisible, EngineSystems.Get<RenderSystem>().renderers.Count);
    }

    [Theory]
    [InlineData(Made.Instantiate)]
    [InlineData(Made.CopyMadeAhead)]
    public void A_released_copys_floor_holds_nothing_up_while_it_waits_for_its_end_and_leaves_the_world_then(Made made)
    {
        // A copied floor, and a ball resting on it from outside the copy.
        var template = GameObject.CreateTemplate("Level");
        var floor = GameObject.CreateTemplate("Floor");
        floor.transform.SetParent(template.transform, false);
        floor.transform.localScale = new Vector3(10f, 1f, 10f);
        floor.AddComponent<BoxCollider>();
        GameObject level;
        if (made == Made.Instantiate) level = EngineObject.Instantiate(template);
        else
        {
            var ahead = new HierarchyCopy(template);
            while (!ahead.Step(0)) { }
            ahead.PrepareColliders(double.PositiveInfinity);
            level = ahead.Place(null);
        }
        var copiedFloor = level.transform.GetChild(0).GetComponent<BoxCollider>()!;
        var ball = new GameObject("Ball");
        ball.transform.position = new Vector3(0f, 1.2f, 0f);
        ball.AddComponent<SphereCollider>();
        var body = ball.AddComponent<Rigidbody>();
        Step(90);
        Assert.InRange(ball.transform.position.Y, 0.9f, 1.1f); // resting on the floor

        var release = new HierarchyRelease();
        release.Release(level);
        Step(20); // the floor waits: nothing destroys it yet
        Assert.True(EngineObject.IsAlive(copiedFloor));
        Assert.True(body.velocity.Y < -2f, $"the ball still rests ({body.velocity.Y} m/s)");
        Assert.True(ball.transform.position.Y < 0.5f, $"the ball is held up at {ball.transform.position.Y}");
        Assert.False(Physics.Raycast(new Vector3(3f, 10f, 3f), -Vector3.UnitY, out _, 20f));

        release.ReleaseAllNow();
        Assert.False(EngineObject.IsAlive(copiedFloor));
        Assert.False(copiedFloor.isInWorld);
        float y = ball.transform.position.Y;
        Step(1);
        Assert.True(ball.transform.position.Y < y);
    }

    static GameObject Level(Material material)
    {
        var template = GameObject.CreateTemplate("Level");
        template.AddComponent<ReleaseProbe>();
        for (int i = 0; i < 6; i++)
        {
            var piece = Piece(template.transform, "Piece" + i, new Vector3(i % 2 == 0 ? -2f : 2f, 0f, 5f + 2f * i), material, collide: i % 2 == 0);
            Piece(piece.transform, "Knob" + i, new Vector3(i % 2 == 0 ? -2f : 2f, 1.5f, 5f + 2f * i), material, collide: false);
        }
        return template;
    }

    static GameObject Piece(Transform? parent, string name, Vector3 position, Material material, bool collide)
    {
        var go = parent is null ? new GameObject(name) : GameObject.CreateTemplate(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Primitives.GetMesh(PrimitiveType.Cube);
        r.sharedMaterial = material;
        go.AddComponent<ReleaseProbe>();
        if (collide) go.AddComponent<BoxCollider>();
        return go;
    }

    // The objects of the live hierarchy, and its live behaviours' names in hierarchy order (a preorder walk).
    static void Walk(GameObject go, bool live, List<GameObject> all, List<string> order)
    {
        all.Add(go);
        live &= go.activeSelf;
        foreach (var p in go.GetComponents<ReleaseProbe>())
            if (live && p.enabled) order.Add(p.name);
        for (int i = 0; i < go.transform.childCount; i++) Walk(go.transform.GetChild(i).gameObject, live, all, order);
    }

    static List<ReleaseProbe> Probes(List<GameObject> objects)
    {
        var list = new List<ReleaseProbe>();
        foreach (var go in objects)
            foreach (var p in go.GetComponents<ReleaseProbe>())
                if (go.activeInHierarchy) list.Add(p);
        return list;
    }

    static List<Collider> Colliders(List<GameObject> objects)
    {
        var list = new List<Collider>();
        foreach (var go in objects)
            if (go.activeInHierarchy && go.GetComponent<Collider>() is { } c) list.Add(c);
        return list;
    }

    static int CountLive<T>(List<GameObject> objects) where T : Component
    {
        int n = 0;
        foreach (var go in objects)
            if (go.activeInHierarchy && go.GetComponent<T>() is not null) n++;
        return n;
    }

    static bool Hit(Collider c)
    {
        var p = c.transform.position;
        return Physics.Raycast(new Vector3(p.X, 10f, p.Z), -Vector3.UnitY, out var hit, 20f) && hit.collider == c;
    }

    static void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            EngineRuntime.Step(1f / 60f);
            EngineSystems.Get<RenderSystem>().index.Settle();
        }
    }

    static int Visible(Camera camera)
    {
        var system = EngineSystems.Get<RenderSystem>();
        var particles = EngineSystems.Get<ParticleSimulation>().systems;
        system.drawList.Build(camera, 0.5f, system.index, particles, system.shadows, RenderSystem.fallbackMaterial);
        int grid = system.drawList.visibleRenderers;
        system.drawList.Build(camera, 0.5f, system.renderers, particles, system.shadows, RenderSystem.fallbackMaterial);
        Assert.Equal(grid, system.drawList.visibleRenderers);
        return grid;
    }
}
