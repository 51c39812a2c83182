namespace Kestrin.App;

/// <summary>Stores a level as reached by winning every level before it, so its map is the one play would reach.</summary>
internal static class StoredLevel
{
    public static void Store(int level)
    {
        ADataManager.SetInt(DataManager.LEVEL, level);
        // Every third level won so far was a seasonal one; the ordinary maps are counted past them.
        ADataManager.SetInt(DataManager.BONUSLEVEL, DataManager.DEFAULT_LEVEL + (level - 1) / 3);
        Kestrin.Engine.PlayerPrefs.TrySave();
    }
}
