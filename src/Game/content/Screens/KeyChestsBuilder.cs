namespace Kestrin;

/// <summary>Builds the MenuKeyChests screen.</summary>
public static class KeyChestsBuilder
{
    public static MenuChest Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuKeyChests");
        var menu = root.gameObject.AddComponent<MenuChest>();
        root.gameObject.SetActive(false);
        return menu;
    }
}
