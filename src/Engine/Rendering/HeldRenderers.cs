namespace Kestrin.Engine;

/// <summary>
/// Grid columns filled ahead, for the still mesh renderers of a hierarchy that is not in the scene yet (a copy made
/// ahead of time). Each renderer is filed by the sphere it has where it stands, as <see cref="RendererIndex.Settle"/>
/// would file it; nothing draws from these columns until they are joined to a render system's index, when the copy is
/// placed. A renderer then registered takes its column without a visit of its own, and is not tested one by one for
/// the frames a new renderer waits before it settles; one that moves, changes its mesh or draw scale meanwhile leaves
/// its column at once and registers as any other. Those still filed but not registered when the copy has come
/// alive (switched off or destroyed in between) are taken out then.
/// </summary>
internal sealed class HeldRenderers
{
    readonly Dictionary<(int, int), RendererIndex.Cell> _cells = new();
    internal readonly List<RendererIndex.Cell> cells = new();
    // Every renderer ever filed here, in filing order (the ones that left are skipped when they are looked at).
    readonly List<MeshRenderer> _filed = new();
    // Filed renderers still in their column that have not registered yet.
    internal int waiting;

    /// <summary>The index the columns were joined to, or null while they wait.</summary>
    internal RendererIndex? joined;

    /// <summary>Renderers filed here and still in their column.</summary>
    internal int count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < cells.Count; i++) n += cells[i].members.Count;
            return n;
        }
    }

    /// <summary>
    /// Files <paramref name="r"/> by its sphere where it stands, when it would be filed in the grid once still: it has
    /// a mesh, is its transform's listener, is enabled and in no index or column yet, and its sphere is small and
    /// finite. True when it was filed.
    /// </summary>
    internal bool File(MeshRenderer r)
    {
        if (joined is not null || r._index is not null || r._cell is not null || !r.enabled || !r._listening) return false;
        var mesh = r.mesh;
        if (mesh is null || mesh.vertexCount == 0) return false;
        r.WorldSphere(r.transform.localToWorldMatrix, out var center, out float radius);
        if (!RendererIndex.Fits(center, radius)) return false;
        var key = RendererIndex.KeyOf(center);
        if (!_cells.TryGetValue(key, out var cell))
        {
            cell = new RendererIndex.Cell(key.Item1, key.Item2) { heldBy = this };
            _cells[key] = cell;
            cells.Add(cell);
        }
        RendererIndex.PutInCell(r, cell, center, radius);
        _filed.Add(r);
        waiting++;
        return true;
    }

    /// <summary>
    /// After the copy came alive: any renderer still filed here that did not register leaves its column, so the
    /// columns hold registered renderers only. Nothing to visit when every filed renderer still in a column registered.
    /// </summary>
    internal void TakeOutUnregistered()
    {
        for (int i = 0; i < _filed.Count && waiting > 0; i++)
        {
            var r = _filed[i];
            if (r._index is null && r._cell is { } cell && ReferenceEquals(cell.heldBy, this)) RendererIndex.TakeFromCell(r);
        }
        _filed.Clear();
        _filed.Capacity = 0;
        _cells.Clear();
    }
}
