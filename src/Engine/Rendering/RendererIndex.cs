using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// The mesh renderers a camera may see, kept so that the view test visits only what is near the view. Renderers
/// that have stood still for <see cref="StillFramesToSettle"/> frames are filed in a uniform grid of square columns
/// on the ground plane by the centre of their bounding sphere; each column knows the box around its renderers'
/// spheres, so a column outside the view is skipped with all it holds. Renderers that move (their transform
/// tells them), change mesh, are too large for a column, or share their transform with another renderer are kept
/// in a plain list and tested every frame. The result is the brute-force loop's: a column's box holds every sphere
/// filed in it, and each renderer in a visited column gets the same test.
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

    public int count => _count;
    public int settledCount => _count - moving.Count;
    public IReadOnlyList<Cell> cells => _cellList;

    public void Add(MeshRenderer r)
    {
        if (r._index is not null) return;
        r._index = this;
        r._stillFrames = 0;
        _count++;
        AddMoving(r);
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
        for (int i = moving.Count - 1; i >= 0; i--)
        {
            var r = moving[i];
            if (++r._stillFrames < StillFramesToSettle) continue;
            var mesh = r.mesh;
            if (mesh is null || mesh.vertexCount == 0 || !r._listening) continue;
            r.WorldSphere(r.transform.localToWorldMatrix, out var center, out float radius);
            if (radius > CellSize * 2f || !float.IsFinite(radius) || !float.IsFinite(center.X) || !float.IsFinite(center.Z)) continue;
            RemoveMoving(r);
            var key = (CellOf(center.X), CellOf(center.Z));
            if (!_cells.TryGetValue(key, out var cell))
            {
                cell = new Cell(key.Item1, key.Item2);
                _cells[key] = cell;
                _cellList.Add(cell);
            }
            r._cell = cell;
            r._cellSlot = cell.members.Count;
            cell.members.Add(r);
            cell.Grow(center, radius);
        }
    }

    static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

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
                inRange += cell.members.Count;
                VisitCell(cell, frustum, ref visitor, ref skipped);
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

    void TakeFromCell(MeshRenderer r)
    {
        var cell = r._cell!;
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
            foreach (var r in c.members) { r._index = null; r._cell = null; r._cellSlot = -1; }
        moving.Clear();
        _cells.Clear();
        _cellList.Clear();
        _count = 0;
    }
}
