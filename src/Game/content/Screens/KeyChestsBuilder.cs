/*
 * Assembles the chest-picking screen in code and keeps references to its widgets in a MenuChest
 * component, which Build returns. Build puts that component and an OrientationLayout on the root,
 * then creates the parts, registers their tall and wide places with the layout and fills the
 * menu's fields. ChestCell makes one grid cell per call; Build places it and links it back to the
 * menu. The root is switched off at the end, so the caller receives a hidden screen.
 */
using System.Numerics;

namespace Kestrin;

/// <summary>
/// Builds the MenuKeyChests screen over a dark shade: a title, the prize on offer, the three keys, a grid of
/// nine chests, the refill button and the leave button. Portrait windows stack them; landscape windows put the
/// prize and keys left of the grid and the buttons right of it. The leave button is the screen's back button, so
/// Escape or the gamepad's east button leaves once it shows.
/// </summary>
public static class KeyChestsBuilder
{
    public const int Columns = 3;
    public const int Rows = 3;
    public const float Cell = 300f;
    /// <summary>
    /// Distance between the centres of neighbouring cells: 335 - 300 leaves a gap of 35, and three
    /// columns take 1005 units.
    /// </summary>
    public const float Pitch = 335f;

    public static MenuChest Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuKeyChests");
        UiFactory.Picture(root.transform, "Shade", null, new Color(0.05f, 0.06f, 0.13f, 0.96f)).rectTransform.Stretch();
        var menu = root.gameObject.AddComponent<MenuChest>();
        // wideWidth is not set here and starts at 0, so a root wider than tall is enough to select
        // the wide places.
        var layout = root.gameObject.AddComponent<OrientationLayout>();

        var title = ScreenKit.Title(root.transform, "Title", "Pick a chest", 96);
        // Must come before the layout call: Add copies the current sizeDelta into both spots, so a
        // size set afterwards would be overwritten when the window turns.
        title.rectTransform.sizeDelta = new Vector2(1150, 150);
        layout.Add(title, new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(0.5f, 1f), new Vector2(0, -110));

        var prize = UiFactory.Panel(root.transform, "Prize", ScreenKit.Dark, new Vector2(320, 320));
        layout.Add(prize, new Vector2(0.5f, 1f), new Vector2(0, -470), new Vector2(0.16f, 0.5f), new Vector2(0, 190));
        menu.skinSprite = UiFactory.Picture(prize.transform, "Picture", null, Color.white, new Vector2(260, 260));
        menu.skinSprite.preserveAspect = true;
        menu.coin = ScreenKit.Icon("coin");

        var keyRow = UiFactory.Node(root.transform, "Keys", new Vector2(500, 140));
        layout.Add(keyRow, new Vector2(0.5f, 1f), new Vector2(0, -730), new Vector2(0.16f, 0.5f), new Vector2(0, -150));
        menu.imgkeys = [ScreenKit.Icon("key"), ScreenKit.Icon("key_empty")];
        menu.keys = new Image[MenuChest.KEYS];
        for (int i = 0; i < menu.keys.Length; i++)
        {
            menu.keys[i] = UiFactory.Picture(keyRow.transform, "Key" + i, menu.imgkeys[0], Color.white, new Vector2(130, 130));
            // The 1 is the middle index of three keys: the centres land at -165, 0 and 165, which
            // leaves 35 units between pictures 130 wide.
            menu.keys[i].rectTransform.anchoredPosition = new Vector2((i - 1) * 165, 0);
        }

        var grid = UiFactory.Node(root.transform, "Chests", new Vector2(Pitch * Columns, Pitch * Rows));
        layout.Add(grid, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(0.5f, 0.5f), new Vector2(0, 110));
        var closed = ScreenKit.Icon("chest_closed");
        var coin = menu.coin;
        menu.btChest = new MenuChestsButton[Columns * Rows];
        for (int i = 0; i < menu.btChest.Length; i++)
        {
            var chest = ChestCell(grid.transform, i, closed, coin);
            chest.menuChest = menu;
            // Cells run row by row from the top left with y pointing up: index 0 lands at (-335,
            // 335), 5 at (335, 0) and 8 at (335, -335). The 1s are the middle column and row, so
            // they centre a three by three grid and must change with Columns and Rows.
            chest.rectTransformOf().anchoredPosition = new Vector2((i % Columns - 1) * Pitch, (1 - i / Columns) * Pitch);
            menu.btChest[i] = chest;
        }

        menu.bt3Keys = ScreenKit.BigButton(root.transform, "MoreKeys", "3 more keys", ScreenKit.Orange, ScreenKit.Icon("advert"), new Vector2(860, 190));
        layout.Add(menu.bt3Keys, new Vector2(0.5f, 0f), new Vector2(0, 610), new Vector2(0.84f, 0.5f), new Vector2(0, 160));
        // BigButton asks for size 78; the icon and margins leave this label 860 - 150 - 30 = 680
        // units, so it gets a smaller font.
        var refillLabel = menu.bt3Keys.transform.Find("Text")?.GetComponent<Text>();
        if (refillLabel is not null) refillLabel.fontSize = 58;
        // The layout tests only that a target still exists, so the button keeps its right place
        // while hidden.
        menu.bt3Keys.gameObject.SetActive(false);
        menu.back = BackButton.Mark(ScreenKit.Translated(UiFactory.Button(root.transform, "Back", "No thanks", new Vector2(700, 150), ScreenKit.Blue, 60)));
        layout.Add(menu.back, new Vector2(0.5f, 0f), new Vector2(0, 380), new Vector2(0.84f, 0.5f), new Vector2(0, -90));
        menu.back.gameObject.SetActive(false);

        // Activating the root later runs the layout's OnEnable, which picks the arrangement for
        // the window's shape at that moment.
        root.gameObject.SetActive(false);
        return menu;
    }

    static RectTransform rectTransformOf(this Component c) => c.GetComponent<RectTransform>()!;

    /// <summary>One chest of the grid: the closed chest's picture, the skin prize and the coin prize with its amount.</summary>
    static MenuChestsButton ChestCell(Transform grid, int index, Sprite closed, Sprite coin)
    {
        var button = UiFactory.Button(grid, "Chest" + index, "", new Vector2(Cell, Cell), Color.FromBytes(58, 66, 110));
        // An opened chest keeps its prize bright instead of greying out.
        button.disabledColor = Color.white;
        var rt = button.GetComponent<RectTransform>()!;
        // Anchored to the grid's centre, because the position Build assigns is counted from there.
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        var cell = button.gameObject.AddComponent<MenuChestsButton>();
        cell.bt = button;
        cell.iChest = UiFactory.Picture(button.transform, "Closed", closed, Color.white, new Vector2(230, 230)).rectTransform;

        // The skin and gold nodes share the cell's middle and both start hidden, leaving the
        // closed chest in view. The skin picture has no sprite until one is assigned.
        var skin = UiFactory.Node(button.transform, "Skin", new Vector2(260, 260));
        UiFactory.Picture(skin.transform, "Picture", null, Color.white, new Vector2(250, 250)).preserveAspect = true;
        skin.gameObject.SetActive(false);
        cell.iSkin = skin;

        var gold = UiFactory.Node(button.transform, "Gold", new Vector2(260, 260));
        UiFactory.Picture(gold.transform, "Coin", coin, Color.white, new Vector2(150, 150)).rectTransform.anchoredPosition = new Vector2(0, 35);
        cell.TMoney = UiFactory.Label(gold.transform, "Amount", "", 64, Color.white, TextAnchor.MiddleCenter, new Vector2(260, 90));
        cell.TMoney.fontStyle = FontStyle.Bold;
        // The coin spans -40 to 110 and the amount -130 to -40, so they meet without overlapping.
        cell.TMoney.rectTransform.anchoredPosition = new Vector2(0, -85);
        cell.TMoney.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.55f);
        gold.gameObject.SetActive(false);
        cell.iGold = gold;
        return cell;
    }
}
