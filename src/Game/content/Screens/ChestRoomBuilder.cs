namespace Kestrin;

/// <summary>Builds the MenuChestRoom screen.</summary>
public static class ChestRoomBuilder
{
    public static Chest Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuChestRoom");
        var menu = root.gameObject.AddComponent<Chest>();
        root.gameObject.SetActive(false);
        return menu;
    }
}
