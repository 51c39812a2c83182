namespace Kestrin;

// The level file format: one JSON document per map under content/levels/. Vectors are [x, y, z] arrays,
// colours "#RRGGBB" or "#RRGGBBAA", angles in degrees. Every obstacle moves only through the level's
// timeline: an animated piece is posed at (gauge value × its clip length).

/// <summary>One map as stored in its level file.</summary>
public sealed class LevelData
{
    public string name = "";
    /// <summary>"Time" (the gauge drives the world) or "Seasons" (two season buttons switch it).</summary>
    public string kind = "Time";
    /// <summary>Start value of the time gauge, 0 to 1.</summary>
    public float gauge;
    /// <summary>Sky tint (mid-grey is neutral; the sky shader doubles it) and fog colour; "#808080" leaves both as the scene set them.</summary>
    public string sky = "#808080";
    public LevelFog? fog;
    public LevelRunner runner = new();
    public LevelCamera camera = new();
    public List<string> excludedBonus = new();
    /// <summary>Materials shared by the level's pieces, by name.</summary>
    public Dictionary<string, LevelMaterial> materials = new();
    public List<LevelPiece> pieces = new();
    public List<LevelEffect> effects = new();
    public LevelSeasons? seasons;
    /// <summary>Breakable stacks, keyboard test pushes and blasts, and marks on pieces (LevelHazards.cs).</summary>
    public List<LevelBreakable> breakables = new();
    public List<LevelImpulse> impulses = new();
    public List<LevelExplosion> explosions = new();
    public List<LevelMarker> markers = new();
    /// <summary>Prompts the in-game screen shows on stretches of road (LevelCues.cs).</summary>
    public List<LevelCue> cues = new();
}

public sealed class LevelFog
{
    public float start = 30f;
    public float end = 120f;
}

public sealed class LevelRunner
{
    public float[] position = [0, 0, 0];
    /// <summary>Yaw in degrees: 0 runs along +Z.</summary>
    public float heading;
    /// <summary>"run", "glider" or "swim".</summary>
    public string mode = "run";
}

public sealed class LevelCamera
{
    /// <summary>Offset of the camera from the runner, in the runner's frame (from the pilot or the swimmer on glider and swim levels, see <see cref="Cam.FrameTravel"/>).</summary>
    public float[] offset = [0, 5.5f, -7.5f];
    /// <summary>Downward tilt of the camera in degrees.</summary>
    public float pitch = 22f;
}

public sealed class LevelMaterial
{
    public string color = "#FFFFFF";
}

/// <summary>A piece of geometry: scenery, an obstacle, a trigger volume, the finish.</summary>
public sealed class LevelPiece
{
    public string name = "";
    /// <summary>"box", "sphere", "cylinder", "capsule", "cone", "plane" or "torus".</summary>
    public string shape = "box";
    public float[] size = [1, 1, 1];
    public float[] position = [0, 0, 0];
    public float[] rotation = [0, 0, 0];
    public string material = "";
    /// <summary>"Obstacle", "DieInstant", "Water", "Finish", or empty for scenery.</summary>
    public string tag = "";
    /// <summary>"solid", "trigger" or "none".</summary>
    public string collider = "solid";
    /// <summary>Name of the piece this one is attached to (its position is then local to it).</summary>
    public string parent = "";
    /// <summary>When set, the piece exists only in this season (seasonal maps).</summary>
    public string season = "";
    public LevelAnimation? animation;
    /// <summary>When set, the piece is a character (sword enemy, bystander, rival) instead of a shape.</summary>
    public LevelActor? actor;
}

/// <summary>A keyframed clip posed by the level's timeline.</summary>
public sealed class LevelAnimation
{
    /// <summary>Clip length in seconds; the gauge's 0..1 covers the whole clip.</summary>
    public float length = 1f;
    /// <summary>"smooth" or "linear".</summary>
    public string interpolation = "smooth";
    public List<LevelKey> keys = new();
}

public sealed class LevelKey
{
    /// <summary>Time in seconds within the clip.</summary>
    public float t;
    public float[]? position;
    public float[]? rotation;
    public float[]? scale;
}

/// <summary>A particle effect that runs while the level's time runs.</summary>
public sealed class LevelEffect
{
    /// <summary>"dust", "sparks", "leaves", "snow", "bubbles", "steam", "fireflies" or "confetti".</summary>
    public string kind = "";
    public float[] position = [0, 0, 0];
    public float[] size = [1, 1, 1];
    /// <summary>When set, the effect belongs to this season only (seasonal maps).</summary>
    public string season = "";
}

/// <summary>What a seasonal map changes between its two seasons.</summary>
public sealed class LevelSeasons
{
    /// <summary>The seasons of the first and second button: "Autumn", "Winter", "Spring" or "Summer".</summary>
    public string[] buttons = [];
    public Dictionary<string, string> sky = new();
    public Dictionary<string, string> ambient = new();
    public List<LevelSeasonColor> materialColors = new();
    public List<LevelSeasonSwap> swaps = new();
    public List<LevelSeasonPath> paths = new();
}

/// <summary>Materials recoloured per season.</summary>
public sealed class LevelSeasonColor
{
    public List<string> materials = new();
    public Dictionary<string, string> colors = new();
}

/// <summary>Pieces whose material is swapped per season.</summary>
public sealed class LevelSeasonSwap
{
    public List<string> pieces = new();
    public Dictionary<string, string> materials = new();
}

/// <summary>A piece that moves or jumps between two local positions with the season.</summary>
public sealed class LevelSeasonPath
{
    public string piece = "";
    /// <summary>"translate" or "jump".</summary>
    public string mode = "translate";
    public float[] point1 = [0, 0, 0];
    public float[] point2 = [0, 0, 0];
    public float time = 0.5f;
}
