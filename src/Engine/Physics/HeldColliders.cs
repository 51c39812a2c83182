namespace Kestrin.Engine;

/// <summary>
/// The static colliders of one hierarchy waiting outside the scene whose world bodies were built ahead. A held
/// body is in the world's tree, but nothing meets, hits or finds it: when its collider joins the world standing
/// as it stood when held, the body is taken as it is; otherwise it is dropped and built again as usual. Whatever
/// is still held when the hierarchy's colliders join, or when the hierarchy is given up, is dropped.
/// </summary>
internal sealed class HeldColliders
{
    internal readonly List<Collider> items = new();

    /// <summary>How many of <see cref="items"/> are held now.</summary>
    internal int heldCount;

    /// <summary>Drops every body still held.</summary>
    internal void DropAll()
    {
        var physics = PhysicsSystem.Current;
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i]._heldBy, this)) physics.DropHeld(items[i]);
        items.Clear();
        heldCount = 0;
    }
}
