namespace Kestrin.Engine;

/// <summary>A set of root objects that are loaded and unloaded together.</summary>
public sealed class Scene
{
    readonly List<GameObject> _roots = new();

    internal Scene(string name)
    {
        this.name = name;
    }

    public string name { get; }

    public bool isLoaded { get; internal set; }

    public int rootCount => _roots.Count;

    /// <summary>Root objects in their stable order (creation order, as changed by sibling index calls).</summary>
    public GameObject[] GetRootGameObjects() => _roots.ToArray();

    public void GetRootGameObjects(List<GameObject> result) => result.AddRange(_roots);

    internal List<GameObject> Roots => _roots;

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go)) _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int IndexOfRoot(GameObject go) => _roots.IndexOf(go);

    internal void MoveRoot(GameObject go, int index)
    {
        if (!_roots.Remove(go)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    public override string ToString() => name;
}

/// <summary>
/// Loads scenes built by code. A scene is registered under a name with a builder that creates its objects;
/// loading it unloads the active scene (objects kept with <see cref="EngineObject.DontDestroyOnLoad"/> survive)
/// and brings the new objects alive together, in execution-priority order.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);
    static Scene? s_active;
    static Scene? s_persistent;
    static string? s_pendingLoad;

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    public static Scene activeScene => s_active ??= NewLoadedScene("Main");

    internal static Scene? ActiveSceneOrNull => activeScene;

    internal static Scene Persistent => s_persistent ??= NewLoadedScene("DontDestroyOnLoad");

    public static void RegisterScene(string name, Action<Scene> builder) => s_builders[name] = builder;

    public static bool HasScene(string name) => s_builders.ContainsKey(name);

    /// <summary>Loads the named scene: at once outside a frame, at the end of the current frame inside one.</summary>
    public static void LoadScene(string name)
    {
        if (!s_builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered under the name '{name}'.", nameof(name));
        if (Lifecycle.InFrame) { s_pendingLoad = name; return; }
        LoadNow(name);
    }

    internal static void ProcessPendingLoad()
    {
        if (s_pendingLoad is null) return;
        var name = s_pendingLoad;
        s_pendingLoad = null;
        LoadNow(name);
    }

    static void LoadNow(string name)
    {
        var old = s_active;
        if (old is not null)
        {
            UnloadScene(old);
            sceneUnloaded?.Invoke(old);
        }
        var scene = NewLoadedScene(name);
        s_active = scene;
        Lifecycle.RunBatch(() => s_builders[name](scene));
        sceneLoaded?.Invoke(scene);
    }

    static void UnloadScene(Scene scene)
    {
        var roots = scene.GetRootGameObjects();
        for (int i = 0; i < roots.Length; i++) Lifecycle.DestroyNow(roots[i]);
        scene.isLoaded = false;
    }

    static Scene NewLoadedScene(string name) => new(name) { isLoaded = true };

    internal static void MoveToPersistent(GameObject root)
    {
        if (ReferenceEquals(root._scene, Persistent)) return;
        root._scene?.RemoveRoot(root);
        root.SetSceneRecursive(Persistent);
        Persistent.AddRoot(root);
    }

    /// <summary>Roots of the persistent scene first, then of the active scene.</summary>
    /// <summary>The roots of the objects kept across scene loads, or null when there are none.</summary>
    internal static List<GameObject>? persistentRoots => s_persistent?.Roots;

    internal static IEnumerable<GameObject> EnumerateLoadedRoots()
    {
        if (s_persistent is not null)
            foreach (var r in s_persistent.GetRootGameObjects()) yield return r;
        foreach (var r in activeScene.GetRootGameObjects()) yield return r;
    }

    internal static void Reset()
    {
        s_active = null;
        s_persistent = null;
        s_pendingLoad = null;
        s_builders.Clear();
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    internal static void ForEachLoadedScene(Action<Scene> action)
    {
        if (s_persistent is not null) action(s_persistent);
        if (s_active is not null) action(s_active);
    }
}
