namespace Kestrin.Engine;

/// <summary>
/// The objects of one hierarchy made by a <see cref="HierarchyCopy"/>, each of which points here. While nothing has
/// joined or left the hierarchy, or moved within it, since it was made (<see cref="exact"/>), its components with
/// engine work other than drawing are known in hierarchy order without walking it, and its mesh renderers can be
/// withheld from drawing all at once, so a large copy is ended without visiting every object. Destroying parts of it
/// keeps it exact: destroyed components are skipped. Any other change to its shape makes it inexact for good, and
/// the hierarchy is then ended by a walk, as any other.
/// </summary>
internal sealed class HierarchyGroup
{
    /// <summary>The root object of the copy.</summary>
    internal GameObject? root;

    /// <summary>The components with engine work that are not mesh renderers, in hierarchy order, while exact.</summary>
    internal List<Component>? members = new();

    /// <summary>Every mesh renderer of the group is out of the running (the group was ended); the draw lists skip them.</summary>
    internal bool released;

    internal bool exact => members is not null;

    /// <summary>Something joined, left or moved inside the hierarchy under <paramref name="t"/> (or <paramref name="t"/> itself).</summary>
    internal static void ShapeChanged(Transform? t)
    {
        for (; t is not null; t = t._parent)
        {
            var g = t._gameObject?._group;
            if (g is null) continue;
            g.members = null;
            return;
        }
    }
}
