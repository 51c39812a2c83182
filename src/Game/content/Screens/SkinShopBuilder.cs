using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Builds the skin shop over the home screen: a shade, nearly opaque, that keeps presses off the home screen and its
/// title and buttons out of sight (the runner still shows through, dimmed), a scrolling
/// two-column grid of skin buttons on a dark panel (tall windows: the upper half; wide ones: the left side, so the
/// runner stays in sight), the back button and the coin counter at the top (over the home screen's settings
/// button) and the rewarded unlock below the runner (tall windows: over the home screen's play button; wide ones:
/// at the right of the runner), clear of the banner. The grid holds the skin button template until the shop's first frame.
/// </summary>
public static class SkinShopBuilder
{
    public static readonly Color SelectedTint = Color.FromBytes(255, 206, 64);
    static readonly Color Ink = Color.FromBytes(40, 44, 64);

    public static readonly Vector2 CellSize = new(540, 325);
    public const float CellSpacing = 30f;

    public static MenuSkins Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuSkins");
        UiFactory.Picture(root.transform, "Shade", null, new Color(0.04f, 0.05f, 0.1f, 0.95f)).rectTransform.Stretch();
        var menu = root.gameObject.AddComponent<MenuSkins>();
        var layout = root.gameObject.AddComponent<OrientationLayout>();

        var panel = UiFactory.Panel(root.transform, "Panel", ScreenKit.Dark);
        layout.Add(panel, Spot.Area(0f, 0.47f, 1f, 0.87f, 30f), Spot.Area(0.02f, 0.12f, 0.43f, 0.83f));
        var scroll = UiFactory.ScrollView(panel.transform, "Scroll");
        scroll.rectTransform.Stretch();
        scroll.rectTransform.offsetMin = new Vector2(18, 24);
        scroll.rectTransform.offsetMax = new Vector2(-18, -24);
        scroll.movementType = ScrollMovement.Elastic;
        scroll.scrollSensitivity = 120f;
        var grid = scroll.content!;
        grid.name = "Grid";
        // Centred on its own middle: the shop places it by half its height below the top.
        grid.pivot = new Vector2(0.5f, 0.5f);
        var cells = grid.gameObject.AddComponent<GridLayoutGroup>();
        cells.cellSize = CellSize;
        cells.spacing = new Vector2(CellSpacing, MenuSkins.ROW_HEIGHT - CellSize.Y);
        cells.constraint = GridConstraint.FixedColumnCount;
        cells.constraintCount = 2;
        cells.childAlignment = TextAnchor.UpperCenter;
        cells.padding = new RectOffset(0, 0, (int)((MenuSkins.ROW_HEIGHT - CellSize.Y) / 2f), 0);
        menu.pfButton = BuildButton(grid.transform);

        // Escape, Backspace and the gamepad's east button press it too.
        menu.bBack = BackButton.Mark(ScreenKit.IconButton(root.transform, "Back", ScreenKit.Icon("back"), ScreenKit.Dark));
        layout.Add(menu.bBack, Spot.At(0f, 1f, 140, -200, 170, 170), Spot.At(0f, 1f, 140, -200, 170, 170));
        // Tall windows: between the back button and the coins; wide ones: above the grid.
        var title = ScreenKit.Title(root.transform, "Title", "Skins", 100);
        layout.Add(title, Spot.At(0f, 1f, 500, -200, 520, 170), Spot.At(0.225f, 1f, 0, -200, 900, 170));

        // Over the home screen's settings button, which the shade alone would leave in sight.
        // Room for the eleven characters of any balance a hand-edited store may hold.
        var gold = UiFactory.Panel(root.transform, "Gold", ScreenKit.Dark.WithAlpha(1f), new Vector2(460, 180));
        layout.Add(gold, Spot.At(1f, 1f, -260, -200, 460, 180), Spot.At(1f, 1f, -260, -200, 460, 180));
        UiFactory.Picture(gold.transform, "Coin", ScreenKit.Icon("coin"), Color.white, new Vector2(90, 90)).rectTransform.anchoredPosition = new Vector2(-170, 0);
        menu.tGold = UiFactory.Label(gold.transform, "Amount", "0", 46, Color.white, TextAnchor.MiddleLeft, new Vector2(350, 120));
        menu.tGold.fontStyle = FontStyle.Bold;
        menu.tGold.horizontalOverflow = HorizontalWrapMode.Overflow;
        menu.tGold.rectTransform.anchoredPosition = new Vector2(50, 0);

        menu.bUnlock = ScreenKit.BigButton(root.transform, "Unlock", "Unlock a random skin", ScreenKit.Orange, ScreenKit.Icon("advert"), new Vector2(940, 230));
        layout.Add(menu.bUnlock, Spot.At(0.5f, 0f, 0, 520, 940, 230), Spot.At(0.715f, 0.5f, 0, -60, 940, 230));

        menu.timePrice = 1;
        menu.timeAnimation = 0f;

        // The skins' pictures are rendered once the window can draw; the shop is the first screen to show them.
        canvas.gameObject.AddComponent<PortraitPainter>();
        root.gameObject.SetActive(false);
        return menu;
    }

    /// <summary>One skin's button: the picture at the left, the lock and the price sticker at the right.</summary>
    static MenuSkinsButton BuildButton(Transform grid)
    {
        var bg = UiFactory.Picture(grid, "SkinButton", UiFactory.buttonSprite, Color.white, CellSize);
        var button = bg.gameObject.AddComponent<MenuSkinsButton>();
        button.iButton = bg;
        button.bt = bg.gameObject.AddComponent<Button>();
        button.bt.targetGraphic = bg;
        // A locked skin stays in full colour, only its background greys: the player sees what a price buys.
        button.bt.disabledColor = Color.FromBytes(196, 202, 214);
        button.colorActive = SelectedTint;

        var backdrop = UiFactory.Picture(bg.transform, "Backdrop", UiFactory.knobSprite, Color.FromBytes(214, 226, 240), new Vector2(290, 290));
        ScreenKit.Place(backdrop, new Vector2(0f, 0.5f), new Vector2(170, 0));
        backdrop.raycastTarget = false;
        button.iIcon = UiFactory.Picture(bg.transform, "Icon", null, Color.white, new Vector2(300, 300));
        ScreenKit.Place(button.iIcon, new Vector2(0f, 0.5f), new Vector2(170, 4));
        button.iIcon.raycastTarget = false;

        button.iLock = UiFactory.Picture(bg.transform, "Lock", ScreenKit.Icon("lock"), Ink, new Vector2(120, 120));
        ScreenKit.Place(button.iLock, new Vector2(1f, 0.5f), new Vector2(-120, 72));
        button.iLock.raycastTarget = false;

        var sticker = UiFactory.Button(bg.transform, "Sticker", "", new Vector2(236, 110), ScreenKit.Green);
        ScreenKit.Place(sticker, new Vector2(1f, 0.5f), new Vector2(-130, -78));
        var coin = UiFactory.Picture(sticker.transform, "Coin", ScreenKit.Icon("coin"), Color.white, new Vector2(58, 58));
        ScreenKit.Place(coin, new Vector2(0f, 0.5f), new Vector2(40, 4));
        coin.raycastTarget = false;
        var price = UiFactory.Label(sticker.transform, "Price", "0", 48, Color.white, TextAnchor.MiddleCenter, new Vector2(160, 90));
        ScreenKit.Place(price, new Vector2(1f, 0.5f), new Vector2(-88, 4));
        price.fontStyle = FontStyle.Bold;
        price.raycastTarget = false;
        button.iSticker = sticker;
        return button;
    }
}
