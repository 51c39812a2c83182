using System.Reflection;

namespace Kestrin.Engine;

/// <summary>
/// A node of a scene: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and components.
/// A new object is a root of the active scene; <see cref="CreateTemplate"/> makes one outside every scene,
/// which never runs and serves as an original for <see cref="EngineObject.Instantiate{T}(T)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    internal readonly List<Component> _components = new(4);
    // The scene of a root object. A child belongs to its root's scene whatever this holds, so moving a hierarchy
    // into or out of a scene sets one field however large it is.
    internal Scene? _scene;
    // The copied hierarchy this object was made in, when it was made as a copy.
    internal HierarchyGroup? _group;
    bool _activeSelf = true;
    string _tag = "Untagged";
    int _layer;

    public Transform transform { get; }

    public GameObject() : this("New Game Object") { }

    public GameObject(string name) : this(name, SceneManager.ActiveSceneOrNull) { }

    public GameObject(string name, params Type[] components) : this(name, SceneManager.ActiveSceneOrNull)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, Scene? scene)
    {
        this.name = name;
        transform = new Transform();
        transform._gameObject = this;
        transform.TakeKind();
        _components.Add(transform);
        _scene = scene;
        scene?.AddRoot(this);
    }

    /// <summary>Creates a root object outside every scene (a template).</summary>
    public static GameObject CreateTemplate(string name) => new(name, (Scene?)null);

    public Scene? scene
    {
        get
        {
            var t = transform;
            while (t._parent is not null) t = t._parent;
            return t._gameObject!._scene;
        }
    }

    /// <summary>True when the object belongs to no scene: it is a template and never runs.</summary>
    public bool isTemplate => scene is null;

    public string tag
    {
        get => _tag;
        set => _tag = string.IsNullOrEmpty(value) ? "Untagged" : value;
    }

    public bool CompareTag(string t) => string.Equals(_tag, t, StringComparison.Ordinal);

    /// <summary>Physics and rendering layer, 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is between 0 and 31.");
            _layer = value;
        }
    }

    public bool activeSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t is not null; t = t._parent)
                if (!t._gameObject!._activeSelf) return false;
            return true;
        }
    }

    /// <summary>Active in the hierarchy of a loaded scene, so its components run.</summary>
    internal bool IsLive
    {
        get
        {
            if (_destroyed) return false;
            for (var t = transform; ; t = t._parent)
            {
                var go = t._gameObject!;
                if (!go._activeSelf) return false;
                if (t._parent is null) return go._scene is { isLoaded: true };
            }
        }
    }

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        bool wasLive = IsLive;
        _activeSelf = value;
        bool isLive = IsLive;
        if (wasLive != isLive) Lifecycle.OnLiveChanged(this, isLive);
    }

    /// <summary>Sets the active flag without running any step (used while building copies).</summary>
    internal void SetActiveRaw(bool value) => _activeSelf = value;

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object '{name}'.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component.", nameof(type));
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        HierarchyGroup.ShapeChanged(transform);
        AttachComponent(component);
        Lifecycle.OnComponentAdded(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component._gameObject = this;
        component.name = name;
        component.TakeKind();
        _components.Add(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (type.IsInstanceOfType(list[i]) && !list[i]._destroyed) return list[i];
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result.ToArray();
    }

    public void GetComponents<T>(List<T> result) where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) result.Add(t);
    }

    /// <summary>This object first, then its descendants depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        return FindInChildren<T>(this, includeInactive);
    }

    static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go._activeSelf) return null;
        var found = go.GetComponent<T>();
        if (found is not null) return found;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindInChildren<T>(children[i]._gameObject!, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t is not null; t = t._parent)
        {
            var go = t._gameObject!;
            if (!includeInactive && !go.activeInHierarchy) continue;
            var found = go.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(includeInactive, result);
        return result.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        CollectInChildren(this, includeInactive, result);
    }

    static void CollectInChildren<T>(GameObject go, bool includeInactive, List<T> result) where T : class
    {
        if (!includeInactive && !go._activeSelf) return;
        go.GetComponents(result);
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
            CollectInChildren(children[i]._gameObject!, includeInactive, result);
    }

    /// <summary>Calls the named method (no parameter, or one matching <paramref name="value"/>) on every scripted behaviour of this object.</summary>
    public void SendMessage(string methodName, object? value = null)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is not ScriptBehaviour sb || sb._destroyed) continue;
            var method = MessageCache.Find(sb.GetType(), methodName, value is null ? 0 : 1);
            if (method is null && value is not null) method = MessageCache.Find(sb.GetType(), methodName, 0);
            if (method is null) continue;
            try
            {
                method.Invoke(sb, method.GetParameters().Length == 0 ? null : [value]);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, sb);
            }
        }
    }

    // ---- search ----

    /// <summary>The first active object of the loaded scenes with this name; a path "a/b" walks children.</summary>
    public static GameObject? Find(string name)
    {
        // Called every frame by waiting scripts and screens: the roots are walked in place and the path is compared
        // as spans, so a lookup allocates nothing.
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        return FindAmong(SceneManager.persistentRoots, name, slash) ?? FindAmong(SceneManager.activeScene.Roots, name, slash);
    }

    static GameObject? FindAmong(List<GameObject>? roots, string name, int slash)
    {
        if (roots is null) return null;
        for (int i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root._activeSelf) continue;
            if (slash >= 0)
            {
                if (!name.AsSpan(0, slash).SequenceEqual(root.name)) continue;
                var child = root.transform.FindFrom(name, slash + 1);
                if (child is not null && child.gameObject.activeInHierarchy) return child.gameObject;
                continue;
            }
            var hit = FindByName(root, name);
            if (hit is not null) return hit;
        }
        return null;
    }

    static GameObject? FindByName(GameObject go, string name)
    {
        if (!go._activeSelf) return null;
        if (go.name == name) return go;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = FindByName(children[i]._gameObject!, name);
            if (r is not null) return r;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        var all = FindGameObjectsWithTag(tag);
        return all.Length > 0 ? all[0] : null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var result = new List<GameObject>();
        foreach (var root in SceneManager.EnumerateLoadedRoots()) CollectTagged(root, tag, result);
        return result.ToArray();
    }

    static void CollectTagged(GameObject go, string tag, List<GameObject> result)
    {
        if (!go._activeSelf) return;
        if (go.CompareTag(tag)) result.Add(go);
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) CollectTagged(children[i]._gameObject!, tag, result);
    }

    // ---- helpers ----

    /// <summary>Puts this root object, with everything under it, in <paramref name="scene"/> (or in none).</summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Lifecycle.LivenessMayHaveChanged();
        _scene = scene;
    }

    static class MessageCache
    {
        static readonly Dictionary<(Type, string, int), MethodInfo?> s_cache = new();

        public static MethodInfo? Find(Type type, string name, int parameterCount)
        {
            lock (s_cache)
            {
                if (s_cache.TryGetValue((type, name, parameterCount), out var m)) return m;
                for (var t = type; t is not null && m is null; t = t.BaseType)
                {
                    foreach (var candidate in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    {
                        if (candidate.Name == name && candidate.GetParameters().Length == parameterCount) { m = candidate; break; }
                    }
                }
                s_cache[(type, name, parameterCount)] = m;
                return m;
            }
        }
    }
}
