using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// The win screen: the next skin's portrait filling up from the bottom over its dark silhouette, on a pale disc
/// that stands apart from both; the progress in percent; the rewarded boost, the coin offer and continue, over a
/// light veil that leaves the celebrating runner in view. Tall windows put the skin above the runner and the
/// buttons below it; wide ones put the skin at the left and the buttons at the right, clear of the banner.
/// </summary>
public static class WinScreenBuilder
{
    /// <summary>
    /// Tint of the silhouette: black takes every colour out of the skin's picture, leaving its outline; a little
    /// of the disc shows through, so the outline reads as a dark grey a shade apart from black clothes.
    /// </summary>
    public static readonly Color SilhouetteTint = new(0f, 0f, 0f, 0.8f);

    /// <summary>The disc behind the skin: light enough for the silhouette, soft enough for the colours.</summary>
    public static readonly Color BackdropTint = Color.FromBytes(226, 234, 246);

    /// <summary>The veil over the scene: enough for the white titles to read, little enough to see the runner.</summary>
    public static readonly Color Veil = Color.FromBytes(10, 12, 24, 70);

    public static MenuWin Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuWin");
        // A light veil only: the celebrating runner stays in view in the middle of the screen.
        var veil = UiFactory.Picture(root.transform, "Shade", null, Veil);
        veil.rectTransform.Stretch();
        veil.raycastTarget = false;
        var win = root.gameObject.AddComponent<MenuWin>();
        var layout = root.gameObject.AddComponent<OrientationLayout>();
        var title = ScreenKit.Title(root.transform, "Title", "Level complete!", 120);
        layout.Add(title, Spot.At(0.5f, 0.5f, 0, 900, 1150, 190), Spot.At(0.5f, 1f, 0, -160, 1500, 190));

        var group = UiFactory.Node(root.transform, "Character", new Vector2(700, 700));
        // Tall windows: the skin above the runner, the buttons below it; wide ones: the skin at the left, the buttons at the right.
        layout.Add(group, Spot.At(0.5f, 0.5f, 0, 590, 700, 700, 0.62f), Spot.At(0.2f, 0.5f, 0, 80, 700, 700, 0.8f));
        win.character = group.gameObject;
        var disc = UiFactory.Picture(group.transform, "Backdrop", UiFactory.knobSprite, BackdropTint, new Vector2(680, 680));
        disc.raycastTarget = false;
        win.iFillBack = UiFactory.Picture(group.transform, "Silhouette", null, SilhouetteTint, new Vector2(600, 600));
        win.iFill = UiFactory.Picture(group.transform, "Fill", null, Color.white, new Vector2(600, 600));
        win.iFill.type = ImageType.Filled;
        win.iFill.fillMethod = FillMethod.Vertical;
        win.iFill.fillAmount = 0f;
        win.tFill = ScreenKit.Place(ScreenKit.Title(group.transform, "Percent", "", 140), new Vector2(0.5f, 0f), new Vector2(0, -80));
        win.tFill.rectTransform.sizeDelta = new Vector2(600, 200);

        var all = UiFactory.Picture(root.transform, "AllUnlocked", ScreenKit.Icon("check"), ScreenKit.Green, new Vector2(400, 400));
        layout.Add(all, Spot.At(0.5f, 0.5f, 0, 600, 400, 400, 0.7f), Spot.At(0.2f, 0.5f, 0, 120, 400, 400, 0.8f));
        var allLabel = ScreenKit.Place(ScreenKit.Title(all.transform, "Label", "All skins unlocked", 80), new Vector2(0.5f, 0f), new Vector2(0, -110));
        allLabel.rectTransform.sizeDelta = new Vector2(1100, 150);
        win.characterAllUnlock = all;
        all.gameObject.SetActive(false);

        win.bReward = ScreenKit.BigButton(root.transform, "Reward", "+40%", ScreenKit.Orange, ScreenKit.Icon("advert"));
        layout.Add(win.bReward, Spot.At(0.5f, 0.5f, 0, -480, 760, 210), Spot.At(0.8f, 0.5f, 0, 220, 760, 210));
        win.bCoinX3 = ScreenKit.BigButton(root.transform, "CoinX3", "+20", ScreenKit.Blue, ScreenKit.Icon("coin"));
        layout.Add(win.bCoinX3, Spot.At(0.5f, 0.5f, 0, -700, 760, 210), Spot.At(0.8f, 0.5f, 0, -20, 760, 210));
        win.bCoinX3.gameObject.SetActive(false);
        var next = ScreenKit.Translated(UiFactory.Button(root.transform, "NoThanks", "No thanks", new Vector2(620, 150), new Color(1, 1, 1, 0.18f), 64));
        win.bNoThanks = next;
        layout.Add(next, Spot.At(0.5f, 0.5f, 0, -900, 620, 150), Spot.At(0.8f, 0.5f, 0, -250, 620, 150));

        var gold = UiFactory.Node(root.transform, "Gold", new Vector2(420, 140));
        layout.Add(gold, Spot.At(1f, 1f, -260, -200, 420, 140), Spot.At(1f, 1f, -260, -120, 420, 140));
        UiFactory.Picture(gold.transform, "Coin", ScreenKit.Icon("coin"), Color.white, new Vector2(110, 110)).rectTransform.anchoredPosition = new Vector2(-140, 0);
        win.tGold = ScreenKit.Title(gold.transform, "Amount", "", 80);
        win.tGold.rectTransform.sizeDelta = new Vector2(260, 120);
        win.tGold.rectTransform.anchoredPosition = new Vector2(60, 0);
        win.timePrice = 1;
        win.timeAnimation = 1f;

        return win;
    }
}
