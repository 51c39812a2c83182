using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The game's catalogue: the level map templates (ordinary and seasonal, in play order) and the skins
/// loaded as "Skins/Skin0", "Skins/Skin1", … Picks the map for the stored level and the skins still locked.
/// </summary>
[ExecutionPriority(-1)]
public class ResourcesManager : KSBehaviour
{
    public Character[] characters { get; set; } = [];

    public Map[] maps3Upgrade = [];
    public Map[] mapSeason = [];
    Map[] _maps = [];

    protected override void Awake()
    {
        base.Awake();
        _maps = maps3Upgrade;
        characters = AResourcesManager.LoadIterator<Character>("Skins/Skin", 0);
    }

    /// <summary>Whether there is any map to build.</summary>
    public bool hasMaps => _maps.Length > 0 || mapSeason.Length > 0;

    /// <summary>Replaces the map templates (a reloaded level file); the old templates are destroyed.</summary>
    public void UseMaps(Map[] ordinary, Map[] seasonal)
    {
        foreach (var m in maps3Upgrade) if (m && Array.IndexOf(ordinary, m) < 0) Destroy(m.gameObject);
        foreach (var m in mapSeason) if (m && Array.IndexOf(seasonal, m) < 0 && Array.IndexOf(maps3Upgrade, m) < 0) Destroy(m.gameObject);
        maps3Upgrade = ordinary;
        mapSeason = seasonal;
        _maps = ordinary;
    }

    /// <summary>
    /// The map template for the stored level: seasonal on every third level, else the next ordinary map, random
    /// once they are used up. With no seasonal map the seasonal levels play an ordinary one at random, with no
    /// ordinary map every level plays a seasonal one; null only when there is no map at all. A stored counter
    /// that points outside the list (a hand-edited store) draws at random too.
    /// </summary>
    public Map? GetMap() => Pick(DATAMANAGER!.GetLevel(), DATAMANAGER.GetLevelBonus(), draw: true);

    /// <summary>
    /// The map template <see cref="GetMap"/> will pick for the level and bonus-level counters given, found without
    /// drawing a random number: null when the pick is a draw among several maps (or there is no map).
    /// </summary>
    public Map? PredictMap(int level, int bonus) => Pick(level, bonus, draw: false);

    /// <summary>The pick, its pieces built first; a map that cannot be built is left out of the lists and the pick made again.</summary>
    Map? Pick(int level, int bonus, bool draw)
    {
        while (true)
        {
            var map = PickTemplate(level, bonus, draw);
            if (map is null || LevelCatalogue.Complete(map)) return map;
            LeaveOut(map);
        }
    }

    void LeaveOut(Map map)
    {
        maps3Upgrade = Array.FindAll(maps3Upgrade, m => m != map);
        mapSeason = Array.FindAll(mapSeason, m => m != map);
        _maps = maps3Upgrade;
        Destroy(map.gameObject);
    }

    Map? PickTemplate(int level, int bonus, bool draw)
    {
        int n = _maps.Length, s = mapSeason.Length;
        if (n == 0 && s == 0) return null;
        bool seasonalLevel = level % 3 == 0 && level - 1 > 0 && GAME!.AbSeasonsBonusLevel();
        if (n == 0 || (seasonalLevel && s > 0))
            return mapSeason[(int)((Math.Max(level / 3, 1) - 1L) % s)];
        if (seasonalLevel || level - bonus >= n) return AnyOrdinary(draw);
        int index = (level - 1) - ((bonus - 1) % n);
        return index >= 0 && index < n ? _maps[index] : AnyOrdinary(draw);
    }

    /// <summary>An ordinary map at random; without a draw, the only one when there is just one, else none.</summary>
    Map? AnyOrdinary(bool draw) => draw ? _maps[Rng.Range(0, _maps.Length)] : _maps.Length == 1 ? _maps[0] : null;

    /// <summary>The selected skin; the first one when the stored label names none (see <see cref="DataManager.GetCharacter"/>).</summary>
    public Character GetCharacter()
    {
        var label = DATAMANAGER!.GetCharacter();
        foreach (var c in characters)
            if (c.label == label) return c;
        return characters[0];
    }

    public Character? GetCharacterFirstLock()
    {
        foreach (var c in Candidates())
            if (!DATAMANAGER!.IsUnlockCharacter(c.label)) return c;
        return null;
    }

    public Character? GetCharacterRandomLock()
    {
        var shuffled = Candidates();
        Rng.Shuffle(shuffled);
        foreach (var c in shuffled)
            if (!DATAMANAGER!.IsUnlockCharacter(c.label)) return c;
        return null;
    }

    List<Character> Candidates()
    {
        var list = new List<Character>(characters.Length);
        bool coinsEnd = GAME!.AbCoinsEnd();
        foreach (var c in characters)
            if (c.cost == 0 || !coinsEnd) list.Add(c);
        return list;
    }
}
