using System.Numerics;

namespace Kestrin;

/// <summary>The win screen: the next skin's silhouette filling up, a rewarded boost, continue.</summary>
public static class WinScreenBuilder
{
    public static MenuWin Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuWin");
        UiFactory.Picture(root.transform, "Shade", null, ScreenKit.Shade).rectTransform.Stretch();
        var win = root.gameObject.AddComponent<MenuWin>();
        ScreenKit.Place(ScreenKit.Title(root.transform, "Title", "Level complete!", 120), new Vector2(0.5f, 0.5f), new Vector2(0, 900));

        var group = UiFactory.Node(root.transform, "Character", new Vector2(700, 700));
        ScreenKit.Place(group, new Vector2(0.5f, 0.5f), new Vector2(0, 300));
        win.character = group.gameObject;
        win.iFillBack = UiFactory.Picture(group.transform, "Silhouette", null, new Color(0, 0, 0, 0.45f), new Vector2(620, 620));
        win.iFill = UiFactory.Picture(group.transform, "Fill", null, Color.white, new Vector2(620, 620));
        win.iFill.type = ImageType.Filled;
        win.iFill.fillMethod = FillMethod.Vertical;
        win.iFill.fillAmount = 0f;
        win.tFill = ScreenKit.Place(ScreenKit.Title(group.transform, "Percent", "", 96), new Vector2(0.5f, 0f), new Vector2(0, -70));

        win.characterAllUnlock = ScreenKit.Place(UiFactory.Picture(root.transform, "AllUnlocked", ScreenKit.Icon("check"), ScreenKit.Green, new Vector2(400, 400)), new Vector2(0.5f, 0.5f), new Vector2(0, 300));
        win.characterAllUnlock.gameObject.SetActive(false);

        win.bReward = ScreenKit.Place(ScreenKit.BigButton(root.transform, "Reward", "+40%", ScreenKit.Orange, ScreenKit.Icon("advert")), new Vector2(0.5f, 0.5f), new Vector2(0, -300));
        win.bCoinX3 = ScreenKit.Place(ScreenKit.BigButton(root.transform, "CoinX3", "+20", ScreenKit.Blue, ScreenKit.Icon("coin")), new Vector2(0.5f, 0.5f), new Vector2(0, -540));
        win.bCoinX3.gameObject.SetActive(false);
        var next = ScreenKit.Translated(UiFactory.Button(root.transform, "NoThanks", "No thanks", new Vector2(620, 150), new Color(1, 1, 1, 0.18f), 64));
        win.bNoThanks = ScreenKit.Place(next, new Vector2(0.5f, 0.5f), new Vector2(0, -780));

        var gold = UiFactory.Node(root.transform, "Gold", new Vector2(420, 140));
        ScreenKit.Place(gold, new Vector2(1f, 1f), new Vector2(-260, -200));
        UiFactory.Picture(gold.transform, "Coin", ScreenKit.Icon("coin"), Color.white, new Vector2(110, 110)).rectTransform.anchoredPosition = new Vector2(-140, 0);
        win.tGold = ScreenKit.Title(gold.transform, "Amount", "", 80);
        win.tGold.rectTransform.sizeDelta = new Vector2(260, 120);
        win.tGold.rectTransform.anchoredPosition = new Vector2(60, 0);
        win.timePrice = 1;
        return win;
    }
}
