namespace Kestrin;

/// <summary>Builds the MenuSkins screen.</summary>
public static class SkinShopBuilder
{
    public static MenuSkins Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuSkins");
        var menu = root.gameObject.AddComponent<MenuSkins>();
        root.gameObject.SetActive(false);
        return menu;
    }
}
