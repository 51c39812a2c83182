using static Kestrin.LevelChecks;

namespace Kestrin;

// The hazards a level file places besides its pieces: breakable stacks, the keyboard test pushes and blasts,
// and the marks on pieces. Each list is optional; see HazardBuilder for how they are built.

/// <summary>A block of loose pieces: <see cref="grid"/> boxes filling <see cref="size"/>, standing on <see cref="position"/>.</summary>
public sealed class LevelStack
{
    /// <summary>The middle of the stack's base.</summary>
    public float[] position = [0, 0, 0];
    /// <summary>The whole stack's width, height and depth.</summary>
    public float[] size = [2, 2, 0.6f];
    /// <summary>Pieces along x, y and z.</summary>
    public int[] grid = [2, 2, 1];
    public string material = "";
}

/// <summary>A stack that bursts into its pieces when its breaker enters it.</summary>
public sealed class LevelBreakable
{
    public string name = "";
    public LevelStack stack = new();
    /// <summary>What breaks it: "runner", or the name of a piece (given a kinematic body so its volume meets the stack's).</summary>
    public string breaker = "runner";
    /// <summary>Centre of the burst, relative to the middle of the stack's base; the pieces fly away from it.</summary>
    public float[] burstFrom = [0, 0, 0];
    /// <summary>When set, the intact pieces carry this tag: "Obstacle" makes an unbroken stack deadly.</summary>
    public string tag = "";
}

/// <summary>A piece the I key throws along <see cref="dir"/> and the O key puts back.</summary>
public sealed class LevelImpulse
{
    public string piece = "";
    public float[] dir = [0, 0, 1];
    public float force = 10f;
    /// <summary>When set, the piece moves under this piece before it is thrown.</summary>
    public string newParent = "";
}

/// <summary>Stacks the E key bursts, each from its own centre.</summary>
public sealed class LevelExplosion
{
    public string name = "";
    public float[] position = [0, 0, 0];
    public float force = 500f;
    public float radius = 10f;
    public List<LevelStack> stacks = new();
}

/// <summary>A mark on a piece: "Fire" or "Roller".</summary>
public sealed class LevelMarker
{
    public string piece = "";
    public string kind = "";
}

/// <summary>Checks the hazard lists of a level document.</summary>
public static class LevelHazards
{
    public static readonly string[] MarkerKinds = ["Fire", "Roller"];
    public static readonly string[] BreakableTags = ["", "Obstacle"];
    public const string RunnerBreaker = "runner";

    /// <summary>The first problem, as "field: what is wrong", or null. <paramref name="pieces"/> are the level's piece names.</summary>
    public static string? Check(LevelData d, HashSet<string> pieces)
    {
        if (d.breakables is null) return "breakables: must be a list.";
        if (d.impulses is null) return "impulses: must be a list.";
        if (d.explosions is null) return "explosions: must be a list.";
        if (d.markers is null) return "markers: must be a list.";
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < d.breakables.Count; i++)
        {
            var b = d.breakables[i];
            string at = $"breakables[{i}]";
            if (b is null) return $"{at}: empty.";
            if (b.name.Length > 0 && !names.Add(b.name)) return $"{at}.name: \"{b.name}\" is used twice.";
            if (Stack($"{at}.stack", b.stack, d) is { } s) return s;
            if (b.breaker != RunnerBreaker && !pieces.Contains(b.breaker))
                return $"{at}.breaker: \"{b.breaker}\" is neither \"runner\" nor a piece.";
            if (Vector($"{at}.burstFrom", b.burstFrom) is { } bf) return bf;
            if (OneOf($"{at}.tag", b.tag, BreakableTags, "empty or \"Obstacle\"") is { } tg) return tg;
        }
        for (int i = 0; i < d.impulses.Count; i++)
        {
            var p = d.impulses[i];
            string at = $"impulses[{i}]";
            if (p is null) return $"{at}: empty.";
            if (Piece($"{at}.piece", p.piece, pieces) is { } pc) return pc;
            if (Vector($"{at}.dir", p.dir) is { } dv) return dv;
            if (NotNegative($"{at}.force", p.force) is { } pf) return pf;
            if (p.newParent.Length > 0 && Piece($"{at}.newParent", p.newParent, pieces) is { } np) return np;
        }
        for (int i = 0; i < d.explosions.Count; i++)
        {
            var e = d.explosions[i];
            string at = $"explosions[{i}]";
            if (e is null) return $"{at}: empty.";
            if (e.name.Length > 0 && !names.Add(e.name)) return $"{at}.name: \"{e.name}\" is used twice.";
            if (Vector($"{at}.position", e.position) is { } ep) return ep;
            if (NotNegative($"{at}.force", e.force) is { } ef) return ef;
            if (!(e.radius > 0) || !(e.radius <= MaxExtent)) return $"{at}.radius: must be above 0 and at most {MaxExtent:0}.";
            if (e.stacks is null || e.stacks.Count == 0) return $"{at}.stacks: at least one stack is needed.";
            for (int k = 0; k < e.stacks.Count; k++)
                if (Stack($"{at}.stacks[{k}]", e.stacks[k], d) is { } s) return s;
        }
        for (int i = 0; i < d.markers.Count; i++)
        {
            var m = d.markers[i];
            string at = $"markers[{i}]";
            if (m is null) return $"{at}: empty.";
            if (Piece($"{at}.piece", m.piece, pieces) is { } mp) return mp;
            if (OneOf($"{at}.kind", m.kind, MarkerKinds, "Fire or Roller") is { } mk) return mk;
        }
        return null;
    }

    static string? Stack(string at, LevelStack? s, LevelData d)
    {
        if (s is null) return $"{at}: missing.";
        if (Vector($"{at}.position", s.position) is { } p) return p;
        if (Size($"{at}.size", s.size) is { } z) return z;
        if (s.grid is null || s.grid.Length != 3) return $"{at}.grid: needs three whole numbers [x, y, z].";
        if (s.grid[0] < 1 || s.grid[1] < 1 || s.grid[2] < 1 || (long)s.grid[0] * s.grid[1] * s.grid[2] > 64)
            return $"{at}.grid: each count from 1, at most 64 pieces in all.";
        if (Material($"{at}.material", s.material, d) is { } m) return m;
        return null;
    }
}
