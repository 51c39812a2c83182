/*
 * Adds the destructible and throwable parts of a level to a map template that already holds its
 * pieces and runner. Build works through four lists of the level data: breakables and explosions
 * create new objects, while impulses and markers only add components to pieces found by name. Both
 * kinds of stack end in Pieces, which cuts a block into a grid of separate boxes with kinematic
 * bodies. LevelBuilder.Fill calls it after the pieces and the runner are built, because breakers
 * and targets are looked up among them.
 */
using System.Globalization;
using System.Numerics;

namespace Kestrin;

/// <summary>
/// Builds the hazards of a checked level document into its map template: breakable stacks with their
/// breaker, the pieces the I and O keys throw and put back, the stacks the E key bursts, and the marks.
/// </summary>
public static class HazardBuilder
{
    /// <summary>
    /// Taken off each side length of a grid cell, so neighbouring boxes do not touch while the
    /// stack stands.
    /// </summary>
    const float PieceGap = 0.04f;
    /// <summary>How far the breakable's volume reaches beyond its pieces, so it bursts before anything touches them.</summary>
    const float VolumeMargin = 0.35f;

    /// <summary>
    /// Each piece name used here must already be a key of the dictionary; a missing one throws
    /// KeyNotFoundException.
    /// </summary>
    public static void Build(GameObject root, LevelData data, Dictionary<string, GameObject> pieces, Dictionary<string, Material> materials, Player runner)
    {
        for (int i = 0; i < data.breakables.Count; i++)
            Breakable(root, data.breakables[i], i, pieces, materials, runner);
        foreach (var p in data.impulses)
        {
            var impulse = pieces[p.piece].AddComponent<Impulse>();
            impulse.dir = LevelBuilder.Vec3(p.dir);
            impulse.force = p.force;
            // Both fields follow from newParent: an empty name means the flag is false and there
            // is no future parent.
            impulse.removeParent = p.newParent.Length > 0;
            impulse.futurParent = p.newParent.Length > 0 ? pieces[p.newParent] : null;
        }
        for (int i = 0; i < data.explosions.Count; i++)
            Blast(root, data.explosions[i], i, materials);
        foreach (var m in data.markers)
        {
            var go = pieces[m.piece];
            if (m.kind == "Fire") go.AddComponent<Fire>();
            else go.AddComponent<Roller>();
        }
    }

    /// <summary>
    /// The object's origin is the burst point, and the stack is shifted back by the same offset.
    /// With the stack at (0, 0, 10) and burstFrom (0, 1, -2), the origin is (0, 1, 8) and the
    /// pieces stand on local (0, -1, 2), which is (0, 0, 10) again.
    /// </summary>
    static void Breakable(GameObject root, LevelBreakable b, int index, Dictionary<string, GameObject> pieces, Dictionary<string, Material> materials, Player runner)
    {
        var name = b.name.Length > 0 ? b.name : "Breakable" + index.ToString(CultureInfo.InvariantCulture);
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = LevelBuilder.Vec3(b.stack.position) + LevelBuilder.Vec3(b.burstFrom);
        var size = LevelBuilder.Vec3(b.stack.size);
        var volume = go.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        // The margin counts on both sides: a stack of 2 x 3 x 1 gets a volume of 2.7 x 3.7 x 1.7.
        // Its centre lies half the stack's height above the base, so it reaches from 0.35 below
        // the stack to 0.35 above it.
        volume.size = size + new Vector3(VolumeMargin * 2f);
        volume.center = new Vector3(0, size.Y * 0.5f, 0) - LevelBuilder.Vec3(b.burstFrom);
        Pieces(go.transform, b.stack, -LevelBuilder.Vec3(b.burstFrom), materials, b.tag);

        var fracture = go.AddComponent<ActivateFractureOnCollision>();
        if (b.breaker == LevelHazards.RunnerBreaker)
        {
            fracture.collision = runner.gameObject;
        }
        else
        {
            // One piece can break several stacks; a body it already has, perhaps from an earlier
            // breakable, is kept as it is.
            var breaker = pieces[b.breaker];
            fracture.collision = breaker;
            // A moving piece without a body never meets a still volume: give it a kinematic one.
            if (breaker.GetComponent<Rigidbody>() is null)
            {
                var body = breaker.AddComponent<Rigidbody>();
                body.isKinematic = true;
                body.useGravity = false;
            }
        }
    }

    static void Blast(GameObject root, LevelExplosion e, int index, Dictionary<string, Material> materials)
    {
        var name = e.name.Length > 0 ? e.name : "Explosion" + index.ToString(CultureInfo.InvariantCulture);
        var go = GameObject.CreateTemplate(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = LevelBuilder.Vec3(e.position);
        var blast = go.AddComponent<Explosion>();
        blast.Force = e.force;
        blast.Radius = e.radius;
        for (int k = 0; k < e.stacks.Count; k++)
        {
            var group = GameObject.CreateTemplate("Stack" + k.ToString(CultureInfo.InvariantCulture));
            group.transform.SetParent(go.transform, false);
            // Stack positions count from the explosion's own position here, whereas a breakable's
            // stack is placed relative to the map root.
            group.transform.localPosition = LevelBuilder.Vec3(e.stacks[k].position);
            Pieces(group.transform, e.stacks[k], Vector3.Zero, materials, "");
        }
    }

    /// <summary>The stack's boxes as children of <paramref name="parent"/>, each with a kinematic body, standing on <paramref name="baseCentre"/> (local).</summary>
    static void Pieces(Transform parent, LevelStack s, Vector3 baseCentre, Dictionary<string, Material> materials, string tag)
    {
        var size = LevelBuilder.Vec3(s.size);
        var cell = new Vector3(size.X / s.grid[0], size.Y / s.grid[1], size.Z / s.grid[2]);
        // Taken per axis, so thin cells keep half their size instead of shrinking to nothing or
        // below: a cell of 0.5 gives 0.46, one of 0.06 gives 0.03 rather than 0.02.
        var box = Vector3.Max(cell - new Vector3(PieceGap), cell * 0.5f);
        var material = s.material.Length > 0 ? materials[s.material] : GameLook.Default;
        int n = 0;
        // Layers are numbered from the bottom up: in a 2 x 3 x 2 grid, Piece0 to Piece3 form the
        // lowest layer.
        for (int y = 0; y < s.grid[1]; y++)
        {
            for (int x = 0; x < s.grid[0]; x++)
            {
                for (int z = 0; z < s.grid[2]; z++)
                {
                    var piece = GameObject.CreateTemplate("Piece" + (n++).ToString(CultureInfo.InvariantCulture));
                    piece.transform.SetParent(parent, false);
                    // X and Z are centred on the base while Y starts at it: a width of 2 in two
                    // cells puts the centres at -0.5 and 0.5, and the lowest layer is centred half
                    // a cell up.
                    piece.transform.localPosition = baseCentre + new Vector3(
                        (x + 0.5f) * cell.X - size.X * 0.5f,
                        (y + 0.5f) * cell.Y,
                        (z + 0.5f) * cell.Z - size.Z * 0.5f);
                    if (tag.Length > 0) piece.tag = tag;
                    var r = piece.AddComponent<MeshRenderer>();
                    Shapes.Dress(r, "box", box);
                    r.sharedMaterial = material;
                    var c = piece.AddComponent<BoxCollider>();
                    c.size = box;
                    var body = piece.AddComponent<Rigidbody>();
                    body.mass = 1f;
                    // A kinematic body is not moved by gravity or contacts, so the stack holds its
                    // shape as long as this stays set.
                    body.isKinematic = true;
                }
            }
        }
    }
}
