namespace Kestrin.Engine;

/// <summary>
/// The objects of one copied hierarchy (made by <see cref="HierarchyCopy"/> or Instantiate), each of which points here. While its shape is
/// as it was made (<see cref="exact"/>), its components with engine work other than drawing are known in hierarchy
/// order without walking it, and its mesh renderers can be withheld from drawing all at once, so a large copy is ended
/// without visiting every object. Destroyed components are simply skipped. Every other change to its shape (a child
/// added, taken away or moved, a component added) is noted at the object where it happened; the shape counts as it
/// was made as long as each of those objects has since been destroyed, since a destruction takes the whole subtree
/// with it. Too many changes, and the group gives up and the hierarchy is ended by a walk, as any other.
/// </summary>
internal sealed class HierarchyGroup
{
    const int MaxChanges = 64;

    /// <summary>The root object of the copy.</summary>
    internal GameObject? root;

    /// <summary>The components with engine work that are not mesh renderers, in hierarchy order; null once given up.</summary>
    internal List<Component>? members = new();

    // Where the shape changed since the copy was made.
    List<GameObject>? _changes;

    /// <summary>Every mesh renderer of the group is out of the running (the group was ended); the draw lists skip them.</summary>
    internal bool released;

    /// <summary>True when the live hierarchy holds just the members made, less the destroyed ones, in their order.</summary>
    internal bool exact
    {
        get
        {
            if (members is null) return false;
            if (_changes is null) return true;
            for (int i = 0; i < _changes.Count; i++)
                if (!_changes[i]._destroyed) return false;
            return true;
        }
    }

    /// <summary>
    /// The children or components of <paramref name="t"/>'s object changed, or the object moved: noted on the group
    /// of the nearest copied object at or above it.
    /// </summary>
    internal static void ShapeChanged(Transform? t)
    {
        if (t is null) return;
        var at = t._gameObject!;
        for (var p = t; p is not null; p = p._parent)
        {
            var g = p._gameObject?._group;
            if (g is null) continue;
            g.Note(at);
            return;
        }
    }

    /// <summary>Adds a component of the copy, in hierarchy order, when it has engine work other than drawing.</summary>
    internal void TakeMember(Component c)
    {
        if (c._hasHooks && !c._canWithhold) members?.Add(c);
    }

    void Note(GameObject at)
    {
        if (members is null) return;
        _changes ??= new List<GameObject>(2);
        if (_changes.Count > 0 && ReferenceEquals(_changes[^1], at)) return;
        if (_changes.Count == MaxChanges)
        {
            members = null;
            _changes = null;
            return;
        }
        _changes.Add(at);
    }

    /// <summary>Called once the group has been ended: nothing more is needed of its lists.</summary>
    internal void Forget()
    {
        members = null;
        _changes = null;
    }
}
