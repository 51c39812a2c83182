using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// The mesh renderers a camera may see, kept so that the view test visits only what is near the view. Renderers
/// that have stood still for <see cref="StillFramesToSettle"/> frames are filed in a uniform grid of square columns
/// on the ground plane by the centre of their bounding sphere; each column knows the box around its renderers'
/// spheres, so a column outside the view is skipped with all it holds. Renderers that move (their transform
/// tells them), change mesh, are too large for a column, or share their transform with another renderer are kept
/// in a plain list and tested every frame. The result is the brute-force loop's: a column's box holds every sphere
/// filed in it, and each renderer in a visited column gets the same test. Columns filled ahead for a copy not yet
/// placed (<see cref="HeldRenderers"/>) are joined to the grid when it is placed: they stand beside the grid's own
/// column at the same place, and leave the grid once they are empty.
/// </summary>
internal sealed class RendererIndex
{
    public const float CellSize = 16f;
    public const int StillFramesToSettle = 30;

    /// <summary>One column of the grid.</summary>
    internal sealed class Cell(int x, int z)
    {
        public readonly int x = x, z = z;
        public readonly List<MeshRenderer> members = new();
        public Vector3 min = new(float.MaxValue), max = new(float.MinValue);

        /// <summary>The set of columns filled ahead this one belongs to; null for the grid's own columns.</summary>
        public HeldRenderers? heldBy;

        /// <summary>The next joined column at the same place (a chain from the grid's own column there).</summary>
        public Cell? next;

        public void Grow(Vector3 center, float radius)
        {
            // A hair wider than the sphere, so rounding never leaves a sphere the view test passes outside its box.
            radius = radius * 1.0001f + 1e-4f;
            min = Vector3.Min(min, center - new Vector3(radius));
            max = Vector3.Max(max, center + new Vector3(radius));
        }
    }

    readonly Dictionary<(int, int), Cell> _cells = new();
    readonly List<Cell> _cellList = new();

    /// <summary>Renderers tested every frame: moving, unsettled, too large, or without a mesh yet.</summary>
    internal readonly List<MeshRenderer> moving = new();
    int _count;
    // A joined column filled ahead has emptied: the next settle takes the empty ones out of the grid.
    bool _emptyJoined;

    public int count => _count;
    public int settledCount => _count - moving.Count;
    public IReadOnlyList<Cell> cells => _cellList;

    public void Add(MeshRenderer r)
    {
        if (r._index is not null) return;
        r._index = this;
        _count++;
        // Filed ahead in a column joined to this grid, and unchanged since (a change would have taken it out).
        if (r._cell is { heldBy: { } held } && ReferenceEquals(held.joined, this))
        {
            held.waiting--;
            return;
        }
        r._stillFrames = 0;
        AddMoving(r);
    }

    /// <summary>
    /// Joins the columns <paramref name="held"/> filled ahead to the grid; its renderers are found as they register.
    /// Once only; the set must have been filled for a hierarchy whose renderers are in no index yet.
    /// </summary>
    public void Join(HeldRenderers held)
    {
        if (held.joined is not null) return;
        // Without drawn frames (headless) nothing settles: the columns emptied since the last join go here.
        if (_emptyJoined) DropEmptyJoined();
        held.joined = this;
        var list = held.cells;
        for (int i = 0; i < list.Count; i++)
        {
            var cell = list[i];
            if (cell.members.Count == 0) continue;
            var own = OwnCell((cell.x, cell.z));
            cell.next = own.next;
            own.next = cell;
            _cellList.Add(cell);
        }
    }

    Cell OwnCell((int, int) key)
    {
        if (!_cells.TryGetValue(key, out var cell))
        {
            cell = new Cell(key.Item1, key.Item2);
            _cells[key] = cell;
            _cellList.Add(cell);
        }
        return cell;
    }

    public void Remove(MeshRenderer r)
    {
        if (!ReferenceEquals(r._index, this)) return;
        if (r._cell is not null) TakeFromCell(r);
        else RemoveMoving(r);
        r._index = null;
        _count--;
    }

    /// <summary>The renderer's placement, mesh or draw scale may have changed: it is tested every frame again.</summary>
    public void Moved(MeshRenderer r)
    {
        if (r._cell is null) return;
        TakeFromCell(r);
        AddMoving(r);
    }

    /// <summary>Files renderers that have stood still long enough; called once per drawn frame.</summary>
    public void Settle()
    {
        if (_emptyJoined) DropEmptyJoined();
        for (int i = moving.Count - 1; i >= 0; i--)
        {
            var r = moving[i];
            if (++r._stillFrames < StillFramesToSettle) continue;
            var mesh = r.mesh;
            if (mesh is null || mesh.vertexCount == 0 || !r._listening) continue;
            r.WorldSphere(r.transform.localToWorldMatrix, out var center, out float radius);
            if (!Fits(center, radius)) continue;
            RemoveMoving(r);
            PutInCell(r, OwnCell(KeyOf(center)), center, radius);
        }
    }

    /// <summary>True when a sphere is small and finite enough to be filed in a column.</summary>
    internal static bool Fits(Vector3 center, float radius) =>
        radius <= CellSize * 2f && float.IsFinite(radius) && float.IsFinite(center.X) && float.IsFinite(center.Z);

    internal static (int, int) KeyOf(Vector3 center) => (CellOf(center.X), CellOf(center.Z));

    internal static void PutInCell(MeshRenderer r, Cell cell, Vector3 center, float radius)
    {
        r._cell = cell;
        r._cellSlot = cell.members.Count;
        cell.members.Add(r);
        cell.Grow(center, radius);
    }

    static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>Takes the joined columns that have emptied out of the grid (the grid's own columns stay).</summary>
    void DropEmptyJoined()
    {
        _emptyJoined = false;
        int kept = 0;
        for (int i = 0; i < _cellList.Count; i++)
        {
            var cell = _cellList[i];
            if (cell.heldBy is not null && cell.members.Count == 0)
            {
                var at = _cells[(cell.x, cell.z)];
                while (!ReferenceEquals(at.next, cell)) at = at.next!;
                at.next = cell.next;
                cell.next = null;
                continue;
            }
            _cellList[kept++] = cell;
        }
        _cellList.RemoveRange(kept, _cellList.Count - kept);
    }

    /// <summary>
    /// Calls <paramref name="visit"/> for the moving renderers and for those in columns whose box meets the view;
    /// returns how many settled renderers were skipped with their columns.
    /// </summary>
    public int Visit<TVisitor>(in Frustum frustum, in Matrix4x4 viewProjection, ref TVisitor visitor) where TVisitor : struct, IVisitor
    {
        for (int i = 0; i < moving.Count; i++) visitor.Visit(moving[i]);
        int skipped = 0;
        if (_cellList.Count == 0) return 0;
        // The columns under the view volume's box, when that is fewer than all columns.
        bool ranged = ViewColumns(viewProjection, out int x0, out int z0, out int x1, out int z1)
                      && (long)(x1 - x0 + 1) * (z1 - z0 + 1) < _cellList.Count;
        if (ranged)
        {
            int inRange = 0;
            for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                if (!_cells.TryGetValue((x, z), out var cell)) continue;
                for (; cell is not null; cell = cell.next)
                {
                    inRange += cell.members.Count;
                    VisitCell(cell, frustum, ref visitor, ref skipped);
                }
            }
            skipped += settledCount - inRange;
        }
        else
        {
            for (int i = 0; i < _cellList.Count; i++) VisitCell(_cellList[i], frustum, ref visitor, ref skipped);
        }
        return skipped;
    }

    static void VisitCell<TVisitor>(Cell cell, in Frustum frustum, ref TVisitor visitor, ref int skipped) where TVisitor : struct, IVisitor
    {
        var members = cell.members;
        if (members.Count == 0) return;
        if (!frustum.Intersects(cell.min, cell.max))
        {
            skipped += members.Count;
            return;
        }
        for (int i = 0; i < members.Count; i++) visitor.Visit(members[i]);
    }

    /// <summary>The columns under the box around the view volume (its eight corners), false when it has none (a degenerate matrix).</summary>
    static bool ViewColumns(in Matrix4x4 viewProjection, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = z0 = x1 = z1 = 0;
        if (!Matrix4x4.Invert(viewProjection, out var inverse)) return false;
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var clip = new Vector4((i & 1) == 0 ? -1f : 1f, (i & 2) == 0 ? -1f : 1f, (i & 4) == 0 ? -1f : 1f, 1f);
            var p = Vector4.Transform(clip, inverse);
            if (p.W <= 1e-9f) return false;
            var w = new Vector3(p.X, p.Y, p.Z) / p.W;
            lo = Vector3.Min(lo, w);
            hi = Vector3.Max(hi, w);
        }
        if (!float.IsFinite(lo.X) || !float.IsFinite(lo.Z) || !float.IsFinite(hi.X) || !float.IsFinite(hi.Z)) return false;
        // A sphere filed in a column can reach out of it by its radius, at most two columns.
        const int Reach = 2;
        if (hi.X - lo.X > CellSize * 1e6f || hi.Z - lo.Z > CellSize * 1e6f) return false;
        x0 = CellOf(lo.X) - Reach;
        z0 = CellOf(lo.Z) - Reach;
        x1 = CellOf(hi.X) + Reach;
        z1 = CellOf(hi.Z) + Reach;
        return true;
    }

    internal interface IVisitor
    {
        void Visit(MeshRenderer r);
    }

    void AddMoving(MeshRenderer r)
    {
        r._movingSlot = moving.Count;
        moving.Add(r);
    }

    void RemoveMoving(MeshRenderer r)
    {
        int i = r._movingSlot;
        if (i < 0) return;
        var last = moving[^1];
        moving[i] = last;
        last._movingSlot = i;
        moving.RemoveAt(moving.Count - 1);
        r._movingSlot = -1;
    }

    internal static void TakeFromCell(MeshRenderer r)
    {
        var cell = r._cell!;
        if (cell.heldBy is { } held)
        {
            if (r._index is null) held.waiting--;
            if (cell.members.Count == 1 && held.joined is { } joined) joined._emptyJoined = true;
        }
        var members = cell.members;
        int i = r._cellSlot;
        var last = members[^1];
        members[i] = last;
        last._cellSlot = i;
        members.RemoveAt(members.Count - 1);
        r._cell = null;
        r._cellSlot = -1;
        r._stillFrames = 0;
        if (members.Count == 0)
        {
            cell.min = new Vector3(float.MaxValue);
            cell.max = new Vector3(float.MinValue);
        }
    }

    public void Clear()
    {
        foreach (var r in moving) { r._index = null; r._movingSlot = -1; }
        foreach (var c in _cellList)
        {
            foreach (var r in c.members) { r._index = null; r._cell = null; r._cellSlot = -1; }
            c.members.Clear();
            c.next = null;
        }
        moving.Clear();
        _cells.Clear();
        _cellList.Clear();
        _count = 0;
    }
}
