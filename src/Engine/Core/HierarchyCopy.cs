using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Kestrin.Engine;

/// <summary>
/// A copy of a hierarchy made a little at a time, for a copy that is wanted later without a long frame: each
/// <see cref="Step"/> does work until its time budget is spent. Until it is placed the copy lies outside every
/// scene, like a template: nothing of it runs, draws or collides. The last steps also work out the order in which
/// its components will come alive, so <see cref="Place"/> only finishes what is left and brings the copy alive,
/// exactly as <see cref="EngineObject.Instantiate{T}(T, Transform?)"/> would have, without walking it again. The
/// source must not change while the copy is made; a source destroyed meanwhile makes the copy unusable.
/// Making the copy object costs nothing: the work starts with the first step.
/// </summary>
public sealed class HierarchyCopy
{
    enum Stage { Start, Tree, Fields, AfterClone, Order, Done, Placed, Discarded }

    readonly GameObject _source;
    Dictionary<object, object>? _map;
    List<(Component source, Component copy)>? _pairs;
    readonly Stack<(GameObject source, Transform? parentCopy, bool live)> _todo = new();
    // The copy's components in the order they come alive (execution priority, then hierarchy order): gathered by
    // priority as the objects are made, then put end to end.
    readonly List<Component> _activation = new();
    readonly List<(int priority, List<Component> items)> _byPriority = new();
    // The place in _pairs of the first component of each type, so a search by type looks at a few types, not at
    // every component.
    readonly Dictionary<Type, int> _firstOfType = new();
    GameObject? _root;
    // What the copy's objects point to: lets the placed copy be ended without a walk while its shape stands.
    HierarchyGroup? _group;
    Stage _stage;
    int _next;
    // The colliders' bodies built ahead, and how far through the activation list they have been looked at.
    HeldColliders? _held;
    int _heldAt;
    // The renderers filed ahead in grid columns of their own, and how far through the activation list they have been looked at.
    HeldRenderers? _filed;
    int _filedAt;
    // The size of each source copied before (objects, components), so the next copy of it makes its tables at
    // their full size at once: a long level's map would otherwise grow them a dozen times, some of them long steps.
    static readonly ConditionalWeakTable<GameObject, StrongBox<(int objects, int components)>> s_sizes = new();

    public HierarchyCopy(GameObject source)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (!EngineObject.IsAlive(source)) throw new ArgumentException("The object to copy has been destroyed.", nameof(source));
        _source = source;
    }

    public GameObject source => _source;

    /// <summary>True once every object and field is copied (the copy is ready to place).</summary>
    public bool isDone => _stage == Stage.Done;

    /// <summary>True while the copy can still be finished and placed: not placed or discarded, and its source alive.</summary>
    public bool isUsable => _stage <= Stage.Done && EngineObject.IsAlive(_source);

    /// <summary>Objects and components copied so far (a measure of the work done).</summary>
    public int copiedCount => _map?.Count ?? 0;

    /// <summary>Copies for about <paramref name="budgetMilliseconds"/>; true when the copy is complete.</summary>
    public bool Step(double budgetMilliseconds)
    {
        if (_stage >= Stage.Done) return _stage == Stage.Done;
        if (!EngineObject.IsAlive(_source)) throw new InvalidOperationException("The source of the copy has been destroyed.");
        long start = Stopwatch.GetTimestamp();
        long budget = double.IsPositiveInfinity(budgetMilliseconds) ? long.MaxValue
            : (long)(Math.Max(0, budgetMilliseconds) * Stopwatch.Frequency / 1000.0);
        // At least one object or component per step, whatever the budget, so every step gets on.
        bool first = true;
        while (_stage < Stage.Done)
        {
            if (!first && Stopwatch.GetTimestamp() - start >= budget) return false;
            first = _stage == Stage.Start; // making the tables is not a step of the copy
            switch (_stage)
            {
                case Stage.Start:
                {
                    var (objects, components) = s_sizes.TryGetValue(_source, out var size) ? size.Value : (0, 0);
                    _map = new Dictionary<object, object>(objects * 2 + components, ReferenceEqualityComparer.Instance);
                    _pairs = new List<(Component, Component)>(components);
                    _group = new HierarchyGroup();
                    _todo.Push((_source, null, true));
                    _stage = Stage.Tree;
                    break;
                }
                case Stage.Tree:
                    if (_todo.Count == 0)
                    {
                        s_sizes.AddOrUpdate(_source, new StrongBox<(int, int)>((_map!.Count / 2, _pairs!.Count)));
                        _stage = Stage.Fields;
                        _next = 0;
                        break;
                    }
                    CopyNode();
                    break;
                case Stage.Fields:
                    if (_next >= _pairs!.Count) { _stage = Stage.AfterClone; _next = 0; break; }
                    ObjectCloner.CopyFields(_pairs[_next].source, _pairs[_next].copy, _map!);
                    _next++;
                    break;
                case Stage.AfterClone:
                    if (_next >= _pairs!.Count)
                    {
                        ObjectCloner.NameCopy(_root!, _source);
                        _stage = Stage.Order;
                        break;
                    }
                    _pairs[_next].copy.EngineAfterClone(_pairs[_next].source);
                    _next++;
                    break;
                case Stage.Order:
                {
                    int total = 0;
                    foreach (var (_, items) in _byPriority) total += items.Count;
                    _activation.Capacity = total;
                    foreach (var (_, items) in _byPriority) _activation.AddRange(items);
                    _byPriority.Clear();
                    _stage = Stage.Done;
                    break;
                }
            }
        }
        return true;
    }

    void CopyNode()
    {
        var (node, parentCopy, live) = _todo.Pop();
        int from = _pairs!.Count;
        var copy = ObjectCloner.CloneNode(node, null, _map!, _pairs!);
        copy._group = _group;
        for (int i = from; i < _pairs.Count; i++)
        {
            var c = _pairs[i].copy;
            _firstOfType.TryAdd(c.GetType(), i);
            // In hierarchy order, as Lifecycle.CollectComponents gathers them (objects are copied depth first).
            _group!.TakeMember(c);
        }
        if (parentCopy is null)
        {
            _root = copy;
            _group!.root = copy;
        }
        else
        {
            copy.transform._parent = parentCopy;
            parentCopy._children.Add(copy.transform);
        }
        // The objects are copied in hierarchy order, so what comes alive on placing (the root and its active
        // descendants, as Lifecycle.CollectComponents gathers them) is gathered here in that order.
        if (live) Gather(copy);
        // Children are pushed last first, so they are copied, and added to their parent, in their order.
        var children = node.transform._children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].gameObject;
            _todo.Push((child, copy.transform, live && child.activeSelf));
        }
    }

    void Gather(GameObject copy)
    {
        var own = copy._components;
        for (int i = 0; i < own.Count; i++)
        {
            var c = own[i];
            if (!c._hasHooks) continue;
            int at = 0;
            while (at < _byPriority.Count && _byPriority[at].priority < c._priority) at++;
            if (at == _byPriority.Count || _byPriority[at].priority != c._priority) _byPriority.Insert(at, (c._priority, new List<Component>()));
            _byPriority[at].items.Add(c);
        }
    }

    /// <summary>
    /// Builds ahead, for about <paramref name="budgetMilliseconds"/> a call, the world bodies of the finished copy's
    /// static colliders that will come alive when it is placed. They are held: nothing meets, hits or finds them
    /// until the copy is placed; then each collider still standing as it stood is given its body without building
    /// it, and any other is built as usual. True when every collider has been looked at (or the copy is not done).
    /// </summary>
    // Compiled in full on its first call: its loop would otherwise be recompiled on the spot, in the middle of a frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool PrepareColliders(double budgetMilliseconds)
    {
        if (_stage != Stage.Done) return true;
        _held ??= new HeldColliders();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        var physics = PhysicsSystem.Current;
        while (_heldAt < _activation.Count)
        {
            if (_activation[_heldAt++] is Collider { enabled: true } c && physics.Hold(c, _held)
                && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) break;
        }
        return _heldAt >= _activation.Count;
    }

    /// <summary>
    /// Files ahead, for about <paramref name="budgetMilliseconds"/> a call, the finished copy's still mesh renderers
    /// that will come alive when it is placed, in grid columns of the copy's own (see <see cref="HeldRenderers"/>):
    /// nothing draws them until the copy is placed; then the columns join the render system's grid and each renderer
    /// still standing as it was filed takes its place there as it registers. True when every renderer has been looked
    /// at (or the copy is not done).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public bool PrepareRenderers(double budgetMilliseconds)
    {
        if (_stage != Stage.Done) return true;
        _filed ??= new HeldRenderers();
        long start = Stopwatch.GetTimestamp();
        long budget = (long)(Math.Max(0, budgetMilliseconds) * Stopwatch.Frequency / 1000.0);
        int looked = 0;
        while (_filedAt < _activation.Count)
        {
            if (_activation[_filedAt++] is MeshRenderer r) _filed.File(r);
            // The clock is read every few renderers: a filing is far shorter than a reading of it.
            if ((++looked & 31) == 0 && Stopwatch.GetTimestamp() - start >= budget) break;
        }
        return _filedAt >= _activation.Count;
    }

    /// <summary>The copy's renderers filed ahead and still in their columns (0 before <see cref="PrepareRenderers"/>).</summary>
    public int filedRendererCount => _filed?.count ?? 0;

    /// <summary>The copy of the first <typeparamref name="T"/> of the source in hierarchy order (inactive ones included), once the copy is complete.</summary>
    public T? FindCopy<T>() where T : Component
    {
        if (_stage != Stage.Done) return null;
        int first = int.MaxValue;
        foreach (var (type, at) in _firstOfType)
            if (at < first && typeof(T).IsAssignableFrom(type)) first = at;
        return first == int.MaxValue ? null : (T)_pairs![first].copy;
    }

    /// <summary>
    /// Finishes the copy and puts it under <paramref name="parent"/> with its source's local pose, then brings it
    /// alive (creation and enable steps run inside this call). A copy is placed once.
    /// </summary>
    public GameObject Place(Transform? parent)
    {
        if (!isUsable) throw new InvalidOperationException("The copy was placed or discarded already, or its source was destroyed.");
        Step(double.PositiveInfinity);
        var root = _root!;
        _stage = Stage.Placed;
        // World poses read while the copy stood alone (its pieces measured ahead) hold under a parent that is
        // the identity; under any other parent they are worked out again.
        if (parent is not null && !parent.localToWorldMatrix.IsIdentity) root.transform.MarkDirty();
        var filed = _filed;
        if (filed is not null) EngineSystems.Get<RenderSystem>().index.Join(filed);
        ObjectCloner.Place(root, _source, parent, null, null, false, _activation);
        filed?.TakeOutUnregistered();
        Forget();
        return root;
    }

    /// <summary>
    /// Gives up the copy: returns what was made of it (an object outside every scene that never ran, for the
    /// caller to destroy), or null when nothing was made.
    /// </summary>
    public GameObject? Discard()
    {
        if (_stage >= Stage.Placed) return null;
        _stage = Stage.Discarded;
        _held?.DropAll();
        _held = null;
        _filed = null;
        var made = _root;
        Forget();
        return made;
    }

    void Forget()
    {
        _root = null;
        _group = null;
        _filed = null;
        _map = null;
        _pairs = null;
        _todo.Clear();
        _activation.Clear();
        _activation.Capacity = 0;
        _byPriority.Clear();
        _firstOfType.Clear();
    }
}
