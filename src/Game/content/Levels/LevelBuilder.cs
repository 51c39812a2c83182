/*
 * Converts level data into a Map template in two stages: Shell makes the root with its settings,
 * and Fill puts in the content. Fill works in a fixed order, because later steps look up what
 * earlier ones made: materials, pieces with their timelines, effects, runner, hazards, cues and
 * finally seasons. Dictionaries keyed by name carry these results from step to step, and names are
 * compared by exact case. The data is expected to have been checked, since an unknown material,
 * parent or piece name throws during the lookup.
 */
using System.Globalization;
using System.Numerics;

namespace Kestrin;

/// <summary>
/// Turns a checked level document into a map template: the ground and obstacles with their materials, tags
/// and colliders, the timeline clips of the animated pieces, the level's effects, the runner with its camera
/// rig, and on seasonal maps the season controller.
/// </summary>
public static class LevelBuilder
{
    /// <summary>
    /// Each timeline clip is added to its player under this name and Map.nameAnim is filled with
    /// it, so the two have to stay equal.
    /// </summary>
    public const string TimelineClip = "Timeline";
    public const int RunnerLayer = 8;

    /// <summary>
    /// Runs both stages at once; a caller can also make the Shell first and Fill that same map
    /// later, with the same data.
    /// </summary>
    public static Map Build(LevelData data, string id)
    {
        var map = Shell(data, id);
        Fill(map, data);
        return map;
    }

    /// <summary>The map template's root and its settings (kind, gauge, sky, excluded bonuses), without any piece yet.</summary>
    public static Map Shell(LevelData data, string id)
    {
        var root = GameObject.CreateTemplate("Map " + id);
        var map = root.AddComponent<Map>();
        // Any kind other than "Seasons" becomes a Time map.
        map.typeMap = data.kind == "Seasons" ? Map.TypeMap.Seasons : Map.TypeMap.Time;
        map.valuePositionGauge = data.gauge;
        // SkyTint treats "#808080" separately because 128 of 255 is about 0.502, not the exact 0.5
        // of the neutral tint.
        map.colorSky = SkyTint(data.sky);
        map.skybox = GameLook.SkyMaterial;
        // Enum.Parse throws on a bonus name the enum does not have.
        foreach (var b in data.excludedBonus)
            map.excludedBonus.Add(Enum.Parse<BonusManager.Bonus>(b));
        return map;
    }

    /// <summary>Builds the level's pieces, effects, runner, hazards, cues and seasons into a template made by <see cref="Shell"/>.</summary>
    public static void Fill(Map map, LevelData data)
    {
        var root = map.gameObject;
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach (var kv in data.materials)
        {
            Color.TryParseHex(kv.Value.color, out var c);
            materials[kv.Key] = Material.CreateLit(c, kv.Key);
        }

        // Holds only pieces that have a name, and fills up as the loop runs, so a child can refer
        // only to a parent listed earlier. A repeated name would replace the earlier entry.
        var pieces = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        var animations = new List<Animation>();
        var seasonal = new Dictionary<string, List<GameObject>>(StringComparer.Ordinal);
        // Counts each piece, actors and named ones included, so an unnamed third piece is called
        // "Piece2" whatever comes before it.
        int index = 0;
        foreach (var p in data.pieces)
        {
            var go = p.actor is not null ? ActorBuilder.Build(p, index++, root, pieces) : BuildPiece(p, index++, root, pieces, materials);
            if (p.animation is not null) animations.Add(AddTimeline(go, p));
            // The season only lists the object for BuildSeasons; it stays under its own parent in
            // the hierarchy.
            if (p.season.Length > 0)
            {
                if (!seasonal.TryGetValue(p.season, out var list)) seasonal[p.season] = list = new List<GameObject>();
                list.Add(go);
            }
        }
        // anim and nameAnim run in parallel: entry i of one belongs to entry i of the other.
        map.anim = animations.ToArray();
        map.nameAnim = new string[animations.Count];
        Array.Fill(map.nameAnim, TimelineClip);

        // Effects without a season are handed to the map through this list; those of a season hang
        // under that season's holder instead and are left out of it.
        var timelineEffects = new List<ParticleSystem>();
        var seasonEffects = new Dictionary<string, GameObject>(StringComparer.Ordinal);
        for (int i = 0; i < data.effects.Count; i++)
        {
            var e = data.effects[i];
            var fx = Effects.Ambient(e.kind, Vec3(e.size));
            bool ofASeason = e.season.Length > 0;
            fx.transform.SetParent(ofASeason ? SeasonEffectHolder(root, e.season, seasonEffects).transform : root.transform, false);
            fx.transform.localPosition = Vec3(e.position);
            if (!ofASeason) timelineEffects.Add(fx.GetComponent<ParticleSystem>()!);
            else if (fx.GetComponent<ParticleSystem>() is { } seasonFx)
            {
                // A season's effect plays as soon as the season shows it, from a seed of its own, so it never takes
                // a draw from the game's random numbers (the bonus offers and gifts stay the same with or without it).
                seasonFx.playOnAwake = true;
                // The seed depends on the effect's place in the list, 7919 for the first and 15838
                // for the second, so it is the same at each build but shifts when effects are
                // reordered.
                seasonFx.randomSeed = 7919u * (uint)(i + 1);
            }
        }
        map.particleSettings = timelineEffects.ToArray();

        // The runner has to exist before the hazards, because a breakable may name it as its
        // breaker.
        var runner = RunnerBuilder.Build(root.transform, data.runner, data.camera);
        HazardBuilder.Build(root, data, pieces, materials, runner);
        LevelCues.Build(root, data.cues);

        // Needs the season lists and effect holders gathered above. On a Time map, season data in
        // the file is ignored.
        if (data.seasons is not null && map.typeMap == Map.TypeMap.Seasons)
            map.mapSeason = BuildSeasons(root, data.seasons, materials, pieces, seasonal, seasonEffects);
        // Runs last, when all the content above is in the template.
        map.FindFinish();
    }

    /// <summary>
    /// The piece enters the dictionary only at the end, after its own parent has been looked up, so
    /// it cannot be its own parent.
    /// </summary>
    static GameObject BuildPiece(LevelPiece p, int index, GameObject root, Dictionary<string, GameObject> pieces, Dictionary<string, Material> materials)
    {
        var name = p.name.Length > 0 ? p.name : "Piece" + index.ToString(CultureInfo.InvariantCulture);
        var go = GameObject.CreateTemplate(name);
        var parent = p.parent.Length > 0 ? pieces[p.parent].transform : root.transform;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = Vec3(p.position);
        go.transform.localRotation = Vec.Euler(Vec3(p.rotation));
        if (p.tag.Length > 0) go.tag = p.tag;
        var size = Vec3(p.size);
        var renderer = go.AddComponent<MeshRenderer>();
        Shapes.Dress(renderer, p.shape, size);
        renderer.sharedMaterial = p.material.Length > 0 ? materials[p.material] : GameLook.Default;
        // "none" leaves the piece without a collider, "trigger" makes one that only detects, and
        // any other value makes a solid one.
        if (p.collider != "none")
        {
            var collider = Shapes.Collider(go, p.shape, size);
            collider.isTrigger = p.collider == "trigger";
            // Deadly volumes are invisible; water shows.
            if (p.tag == "DieInstant" && collider.isTrigger) renderer.enabled = false;
        }
        if (p.tag == "Water") go.AddComponent<WaterSurface>();
        if (p.name.Length > 0) pieces[p.name] = go;
        return go;
    }

    /// <summary>
    /// The object that holds a season's effects: the season switch turns it on and off, so every effect of that
    /// season shows with it, and each one starts playing when it is turned on.
    /// </summary>
    static GameObject SeasonEffectHolder(GameObject root, string season, Dictionary<string, GameObject> holders)
    {
        // Created at the first effect of a season, so a season without effects has no holder and
        // its FxSeason entry stays null.
        if (!holders.TryGetValue(season, out var holder))
        {
            holder = GameObject.CreateTemplate("Fx " + season);
            holder.transform.SetParent(root.transform, false);
            holders[season] = holder;
        }
        return holder;
    }

    /// <summary>Gives the piece a legacy clip player with its timeline clip; the map poses it.</summary>
    static Animation AddTimeline(GameObject go, LevelPiece p)
    {
        var a = p.animation!;
        var clip = new AnimationClip(TimelineClip)
        {
            wrapMode = WrapMode.Clamp,
            interpolation = a.interpolation == "linear" ? Interpolation.Linear : Interpolation.Smooth,
        };
        var positions = new List<(float, Vector3)>();
        var rotations = new List<(float, Vector3)>();
        var scales = new List<(float, Vector3)>();
        // A key may set any mix of the three channels, and each channel collects only its own.
        // Position and rotation at 0 with position alone at 2 give two position keys and one
        // rotation key.
        foreach (var k in a.keys)
        {
            if (k.position is not null) positions.Add((k.t, Vec3(k.position)));
            if (k.rotation is not null) rotations.Add((k.t, Vec3(k.rotation)));
            if (k.scale is not null) scales.Add((k.t, Vec3(k.scale)));
        }
        // A channel without keys gets no curve, so the clip leaves the piece's placed value for it
        // alone.
        if (positions.Count > 0) clip.AddLocalPosition("", positions.ToArray());
        if (rotations.Count > 0) clip.AddLocalEuler("", rotations.ToArray());
        if (scales.Count > 0) clip.AddLocalScale("", scales.ToArray());
        // The length is the level file's own value, not the time of the last key.
        clip.length = a.length;
        var player = go.AddComponent<Animation>();
        player.playAutomatically = false;
        player.AddClip(clip, TimelineClip);
        player.clip = clip;
        return player;
    }

    /// <summary>
    /// All four-entry arrays here share one index, the season's position in LevelFile.Seasons. A
    /// season missing from the data still fills its slot: no objects, no effect holder, the neutral
    /// sky tint and white ambient light.
    /// </summary>
    static MapSeason BuildSeasons(GameObject root, LevelSeasons s, Dictionary<string, Material> materials,
        Dictionary<string, GameObject> pieces, Dictionary<string, List<GameObject>> seasonal, Dictionary<string, GameObject> seasonEffects)
    {
        var ms = root.AddComponent<MapSeason>();
        // Two buttons are read, so the list must hold at least two names.
        ms.seasons = [Season(s.buttons[0]), Season(s.buttons[1])];
        ms.seasonsObjects = new MapSeason.SeasonsObject[4];
        ms.FxSeason = new GameObject?[4];
        for (int i = 0; i < 4; i++)
        {
            var name = LevelFile.Seasons[i];
            ms.seasonsObjects[i] = new MapSeason.SeasonsObject
            {
                ElementsObject = seasonal.TryGetValue(name, out var list) ? list.ToArray() : [],
            };
            ms.FxSeason[i] = seasonEffects.GetValueOrDefault(name);
            ms.skyColor[i] = s.sky.TryGetValue(name, out var tint) ? SkyTint(tint) : new Color(0.5f, 0.5f, 0.5f, 1f);
            ms.colorLightAmbiance[i] = SeasonColour(s.ambient, name, Color.white);
        }
        var colours = new List<MapSeason.MaterialColor>();
        foreach (var mc in s.materialColors)
        {
            // These are the same Material instances the pieces were given, so recolouring one
            // changes each piece that shares it.
            var entry = new MapSeason.MaterialColor { mat = mc.materials.ConvertAll(m => materials[m]).ToArray() };
            entry.AutumnColor = SeasonColour(mc.colors, "Autumn", Color.white);
            entry.WinterColor = SeasonColour(mc.colors, "Winter", Color.white);
            entry.SpringColor = SeasonColour(mc.colors, "Spring", Color.white);
            entry.SummerColor = SeasonColour(mc.colors, "Summer", Color.white);
            colours.Add(entry);
        }
        ms.materialColor = colours.ToArray();
        // The map holds a single swap set: the pieces of all entries are pooled into it, and its
        // four materials are read from the first entry. Without entries the set is not assigned.
        if (s.swaps.Count > 0)
        {
            var swap = s.swaps[0];
            var renderers = new List<MeshRenderer>();
            foreach (var sw in s.swaps)
                foreach (var p in sw.pieces) renderers.Add(pieces[p].GetComponent<MeshRenderer>()!);
            ms.meshRendererElements = new MapSeason.MeshRendererElements
            {
                meshRendererObject = renderers.ToArray(),
                AutumnMat = SwapMaterial(swap, "Autumn", materials),
                WinterMat = SwapMaterial(swap, "Winter", materials),
                SpringMat = SwapMaterial(swap, "Spring", materials),
                SummerMat = SwapMaterial(swap, "Summer", materials),
            };
        }
        var paths = new List<PathObjectSeasons>();
        foreach (var p in s.paths)
        {
            var mover = pieces[p.piece].AddComponent<PathObjectSeasons>();
            // A mode other than "translate" or "jump" leaves both flags false.
            mover.Translate = p.mode == "translate";
            mover.TranslateJump = p.mode == "jump";
            mover.point1 = Vec3(p.point1);
            mover.point2 = Vec3(p.point2);
            mover._time = p.time;
            paths.Add(mover);
        }
        ms.pathObject = paths.ToArray();
        return ms;
    }

    /// <summary>
    /// Null means the swap names no material for that season; a name missing from the materials
    /// throws.
    /// </summary>
    static Material? SwapMaterial(LevelSeasonSwap swap, string season, Dictionary<string, Material> materials) =>
        swap.materials.TryGetValue(season, out var m) ? materials[m] : null;

    /// <summary>"#808080" stands for the neutral tint, exactly mid-grey, which leaves sky and fog as the scene set them.</summary>
    static Color SkyTint(string hex) =>
        string.Equals(hex, "#808080", StringComparison.OrdinalIgnoreCase) ? new Color(0.5f, 0.5f, 0.5f, 1f)
        : Color.TryParseHex(hex, out var c) ? c : new Color(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>
    /// The fallback covers both a season that is not listed and a colour that cannot be parsed.
    /// </summary>
    static Color SeasonColour(Dictionary<string, string> map, string season, Color fallback) =>
        map.TryGetValue(season, out var hex) && Color.TryParseHex(hex, out var c) ? c : fallback;

    /// <summary>
    /// Casts the position in LevelFile.Seasons to the enum, so both must keep the same order. An
    /// unknown name gives -1, which is no valid index.
    /// </summary>
    static MapSeason.SeasonsTime Season(string name) => (MapSeason.SeasonsTime)Array.IndexOf(LevelFile.Seasons, name);

    /// <summary>
    /// Needs at least three numbers; a shorter array throws and further entries are ignored.
    /// </summary>
    internal static Vector3 Vec3(float[] v) => new(v[0], v[1], v[2]);
}
