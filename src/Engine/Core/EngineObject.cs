using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null
/// (through <c>==</c>, <c>!=</c> and the implicit bool), so a reference to it reads as an empty slot.
/// </summary>
public abstract class EngineObject
{
    static int s_nextId;

    readonly int _instanceId = Interlocked.Increment(ref s_nextId);
    string _name = "";
    internal bool _destroyed;

    public string name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public int GetInstanceID() => _instanceId;

    /// <summary>True once the object has been destroyed (immediately or at the end of a frame).</summary>
    public bool IsDestroyed => _destroyed;

    public static bool IsAlive(EngineObject? o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aDead = a is null || a._destroyed;
        bool bDead = b is null || b._destroyed;
        if (aDead && bDead) return true;
        if (aDead || bDead) return false;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;

    public override int GetHashCode() => _instanceId;

    public override string ToString() => $"{_name} ({GetType().Name})";

    // ---- creation and destruction ----

    /// <summary>Destroys a game object (with its children) or a component at the end of the current frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!IsAlive(obj)) return;
        Lifecycle.ScheduleDestroy(obj!, delay);
    }

    /// <summary>Destroys at once: disable and destroy handlers run inside this call.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!IsAlive(obj)) return;
        Lifecycle.DestroyNow(obj!);
    }

    /// <summary>Keeps a root object (or the root of the given object) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (!IsAlive(go)) return;
        var root = go!.transform.root.gameObject;
        if (root.scene is null) return; // templates stay where they are
        SceneManager.MoveToPersistent(root);
    }

    public static T Instantiate<T>(T original) where T : EngineObject =>
        ObjectCloner.Instantiate(original, null, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, null, null, false);

    public static T Instantiate<T>(T original, Transform? parent, bool instantiateInWorldSpace) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, null, null, instantiateInWorldSpace);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : EngineObject =>
        ObjectCloner.Instantiate(original, null, position, rotation, true);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent) where T : EngineObject =>
        ObjectCloner.Instantiate(original, parent, position, rotation, true);

    // ---- search in the loaded scenes ----

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in SceneManager.EnumerateLoadedRoots())
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in SceneManager.EnumerateLoadedRoots())
            root.GetComponentsInChildren(includeInactive, result);
        return result;
    }
}
