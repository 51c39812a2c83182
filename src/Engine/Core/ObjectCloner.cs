using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Expr = System.Linq.Expressions.Expression;

namespace Kestrin.Engine;

/// <summary>
/// Copies a hierarchy with all its components. Each component of the copy is made with its own constructor,
/// then every field is copied: references to objects and components inside the copied hierarchy point to
/// their copies, references outside it are kept, arrays and lists are new containers whose elements follow
/// the same rule, and classes marked [Serializable] are copied member by member. Fields marked
/// [NonSerialized] and delegates keep the value the constructor gave them.
/// </summary>
internal static class ObjectCloner
{
    static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    internal static T Instantiate<T>(T original, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (!EngineObject.IsAlive(original)) throw new ArgumentException("The object to copy has been destroyed.", nameof(original));
        GameObject sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"Cannot copy a {original.GetType().Name}.", nameof(original)),
        };

        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component source, Component copy)>();
        Scene? targetScene = parent is not null ? parent.gameObject.scene : SceneManager.activeScene;
        var group = new HierarchyGroup();
        var cloneRoot = CloneTree(sourceRoot, targetScene, map, pairs, group);
        group.root = cloneRoot;
        for (int i = 0; i < pairs.Count; i++) group.TakeMember(pairs[i].copy);
        NameCopy(cloneRoot, sourceRoot);
        for (int i = 0; i < pairs.Count; i++) CopyFields(pairs[i].source, pairs[i].copy, map);
        for (int i = 0; i < pairs.Count; i++) pairs[i].copy.EngineAfterClone(pairs[i].source);
        Place(cloneRoot, sourceRoot, parent, position, rotation, worldSpace);
        return (T)map[original];
    }

    internal static void NameCopy(GameObject cloneRoot, GameObject sourceRoot)
    {
        cloneRoot.name = sourceRoot.name + "(Clone)";
        foreach (var comp in cloneRoot._components) comp.name = cloneRoot.name;
    }

    /// <summary>
    /// Puts a finished copy under <paramref name="parent"/> (or at the root of the active scene) and brings it alive;
    /// <paramref name="activation"/>, when given, is the copy's components in the order they come alive, worked out
    /// beforehand (see <see cref="Lifecycle.CollectComponents"/>).
    /// </summary>
    internal static void Place(GameObject cloneRoot, GameObject sourceRoot, Transform? parent, Vector3? position, Quaternion? rotation, bool worldSpace,
        List<Component>? activation = null)
    {
        Lifecycle.BeginBatch();
        try
        {
            var t = cloneRoot.transform;
            if (parent is not null)
            {
                HierarchyGroup.ShapeChanged(parent);
                t._parent = parent;
                parent._children.Add(t);
                cloneRoot.SetSceneRecursive(parent.gameObject.scene);
            }
            else
            {
                cloneRoot.SetSceneRecursive(SceneManager.activeScene);
                SceneManager.activeScene?.AddRoot(cloneRoot);
            }
            if (position.HasValue || rotation.HasValue)
            {
                t.position = position ?? sourceRoot.transform.position;
                t.rotation = rotation ?? sourceRoot.transform.rotation;
            }
            else if (parent is not null && worldSpace)
            {
                t.position = sourceRoot.transform.position;
                t.rotation = sourceRoot.transform.rotation;
            }
            if (activation is null) Lifecycle.OnHierarchyCreated(cloneRoot);
            else Lifecycle.OnHierarchyCreated(cloneRoot, activation);
        }
        finally
        {
            Lifecycle.EndBatch();
        }
    }

    static GameObject CloneTree(GameObject source, Scene? scene, Dictionary<object, object> map, List<(Component, Component)> pairs, HierarchyGroup group)
    {
        var clone = CloneNode(source, scene, map, pairs);
        clone._group = group;
        foreach (var child in source.transform._children)
        {
            var childClone = CloneTree(child.gameObject, scene, map, pairs, group);
            childClone.transform._parent = clone.transform;
            clone.transform._children.Add(childClone.transform);
        }
        return clone;
    }

    /// <summary>A copy of one object with its components made but no field copied yet, and no children.</summary>
    internal static GameObject CloneNode(GameObject source, Scene? scene, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var clone = new GameObject(source.name, (Scene?)null);
        clone._scene = scene;
        clone.tag = source.tag;
        clone.layer = source.layer;
        clone.SetActiveRaw(source.activeSelf);
        clone.transform.CopyLocalFrom(source.transform);
        map[source] = clone;
        map[source.transform] = clone.transform;

        foreach (var comp in source._components)
        {
            if (comp is Transform || comp._destroyed) continue;
            var copy = (Component)Activator.CreateInstance(comp.GetType(), nonPublic: true)!;
            clone.AttachComponent(copy);
            map[comp] = copy;
            pairs.Add((comp, copy));
        }
        return clone;
    }

    /// <summary>Copies the fields of one component into its copy, references inside the copied hierarchy remapped.</summary>
    internal static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        if (src is Behaviour sb) ((Behaviour)dst).SetEnabledRaw(sb.enabled);
        var copier = CopierOf(src.GetType());
        if (copier.compiled is { } compiled)
        {
            compiled(src, dst, map);
            return;
        }
        foreach (var f in copier.fields)
            f.SetValue(dst, CloneValue(f.GetValue(src), map));
    }

    /// <summary>
    /// How a type's fields are copied: by reflection at first, by a compiled method once the type has been copied
    /// often enough that compiling pays (a long level copies thousands of pieces of a few types).
    /// </summary>
    sealed class Copier
    {
        public required FieldInfo[] fields;
        public Action<object, object, Dictionary<object, object>>? compiled;
        public int uses;
    }

    const int CompileAfterUses = 256;
    static readonly Dictionary<Type, Copier> s_copiers = new();

    static Copier CopierOf(Type type)
    {
        Copier? copier;
        lock (s_copiers)
        {
            if (!s_copiers.TryGetValue(type, out copier)) s_copiers[type] = copier = new Copier { fields = FieldsOf(type) };
            if (copier.compiled is not null || ++copier.uses != CompileAfterUses) return copier;
        }
        var compiled = Compile(type, copier.fields);
        lock (s_copiers) copier.compiled = compiled;
        return copier;
    }

    static readonly MethodInfo s_cloneValue = typeof(ObjectCloner).GetMethod(nameof(CloneValue), BindingFlags.NonPublic | BindingFlags.Static)!;
    static readonly MethodInfo s_setValue = typeof(FieldInfo).GetMethod(nameof(FieldInfo.SetValue), [typeof(object), typeof(object)])!;

    /// <summary>
    /// The field copy as one method: values and strings assigned as they are, every other field through
    /// <see cref="CloneValue"/>, exactly as the reflection copy does; read-only fields are set by reflection.
    /// </summary>
    static Action<object, object, Dictionary<object, object>> Compile(Type type, FieldInfo[] fields)
    {
        var src = Expr.Parameter(typeof(object), "src");
        var dst = Expr.Parameter(typeof(object), "dst");
        var map = Expr.Parameter(typeof(Dictionary<object, object>), "map");
        var s = Expr.Variable(type, "s");
        var d = Expr.Variable(type, "d");
        var body = new List<System.Linq.Expressions.Expression>
        {
            Expr.Assign(s, Expr.Convert(src, type)),
            Expr.Assign(d, Expr.Convert(dst, type)),
        };
        foreach (var f in fields)
        {
            var read = Expr.Field(s, f);
            bool plain = f.FieldType.IsValueType || f.FieldType == typeof(string);
            System.Linq.Expressions.Expression value = plain ? read
                : Expr.Convert(
                    Expr.Call(s_cloneValue, Expr.Convert(read, typeof(object)), map), f.FieldType);
            if (f.IsInitOnly)
                body.Add(Expr.Call(Expr.Constant(f), s_setValue, d,
                    Expr.Convert(value, typeof(object))));
            else
                body.Add(Expr.Assign(Expr.Field(d, f), value));
        }
        var block = Expr.Block([s, d], body);
        return Expr.Lambda<Action<object, object, Dictionary<object, object>>>(block, src, dst, map).Compile();
    }

    static object? CloneValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject eo:
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Delegate:
                return value;
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        if (map.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CloneValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            for (int i = 0; i < list.Count; i++) copy.Add(CloneValue(list[i], map));
            return copy;
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(type) && type.Namespace?.StartsWith("System", StringComparison.Ordinal) != true)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(type);
            map[value] = copy;
            foreach (var f in DataFieldsOf(type)) f.SetValue(copy, CloneValue(f.GetValue(value), map));
            return copy;
        }
        return value; // shared assets (materials, meshes, sprites, clips) and other reference types are kept
    }

    /// <summary>Fields a component copy takes: those declared below the engine's base classes, minus [NonSerialized] and delegates.</summary>
    internal static FieldInfo[] FieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(ScriptBehaviour) && t != typeof(Behaviour) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    list.Add(f);
                }
            }
            var result = list.ToArray();
            s_fields[type] = result;
            return result;
        }
    }

    static FieldInfo[] DataFieldsOf(Type type)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(type, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            var result = list.ToArray();
            s_fields[type] = result;
            return result;
        }
    }
}
