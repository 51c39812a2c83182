using System.Numerics;

namespace Kestrin;

/// <summary>
/// The home screen: the level title and the coin balance at the top, the settings button at the top right
/// (the top-left corner is kept free for the daily chest), the bonus offer in the middle, and the play or
/// decline button with the skin shop's button at the bottom, clear of the advert banner.
/// </summary>
public static class HomeScreenBuilder
{
    /// <summary>Height above the screen's bottom edge of the play and decline buttons' centre (reference units).</summary>
    public const float ButtonRow = 420f;

    /// <summary>Where the offer (title and two cards) may spread: above the button row, below the top bar.</summary>
    public const float OfferBottom = 570f, OfferTop = 440f;

    /// <summary>Design size of the offer, scaled down to fit short windows.</summary>
    public static readonly Vector2 OfferSize = new(1200, 820);

    public static MenuHome Build(Transform canvas)
    {
        var root = ScreenKit.FullScreen(canvas, "MenuHome");
        var home = root.gameObject.AddComponent<MenuHome>();

        // Top bar.
        var level = UiFactory.Label(root.transform, "Level", "Level 1", 96, Color.white, TextAnchor.MiddleCenter, new Vector2(720, 150));
        level.fontStyle = FontStyle.Bold;
        level.gameObject.AddComponent<Outline>().effectColor = new Color(0, 0, 0, 0.55f);
        BonusCardBuilder.Fitted(level, 44, singleLine: true);
        ScreenKit.Place(level, new Vector2(0.5f, 1f), new Vector2(0, -200));
        home.levelTitle = level.gameObject.AddComponent<LevelTitle>();
        home.levelTitle.label = level;
        var layout = root.gameObject.AddComponent<OrientationLayout>();
        layout.wideWidth = 2600f;
        var coins = BuildCoins(root.transform);
        layout.AddWide(coins, new Vector2(1f, 1f), new Vector2(-480, -200));
        home.bSetting = ScreenKit.Place(ScreenKit.IconButton(root.transform, "Settings", ScreenKit.Icon("settings"), ScreenKit.Dark), new Vector2(1f, 1f), new Vector2(-140, -200));

        // Bottom row.
        home.bPlay = ScreenKit.Place(ScreenKit.BigButton(root.transform, "Play", "PLAY", ScreenKit.Green, ScreenKit.Icon("play"), new Vector2(640, 210)), new Vector2(0.5f, 0f), new Vector2(0, ButtonRow));
        FitLabel(home.bPlay, 40);
        home.bSkins = BuildSkins(root.transform);

        home.bonuses = BuildOffer(root.transform, layout);
        home.bonuses.bPlay = home.bPlay;

        // Wide windows: the offer keeps the middle, play (or decline) goes to its right, the shop to its left.
        layout.AddWide(home.bPlay.rectTransform, WideRow, new Vector2(WideSide, WideRowOffset));
        layout.AddWide(home.bonuses.bNo.rectTransform, WideRow, new Vector2(WideSide, WideRowOffset));
        layout.AddWide(home.bSkins.rectTransform, WideRow, new Vector2(-WideSide, WideRowOffset + 40));

        DailyChestButtonBuilder.Build(root.transform);
        return home;
    }

    /// <summary>Wide windows: the anchor of the side buttons, their distance from the middle and their height offset.</summary>
    static readonly Vector2 WideRow = new(0.5f, 0.62f);
    const float WideSide = 1060f, WideRowOffset = -230f;

    /// <summary>Wide windows: the offer's band, from a quarter of the height (clear of the banner) to below the top bar.</summary>
    const float WideOfferBottom = 0.25f, WideOfferTop = 300f, WideOfferHalfWidth = 700f;

    static RectTransform BuildCoins(Transform parent)
    {
        var pill = UiFactory.Panel(parent, "Coins", ScreenKit.Dark, new Vector2(400, 120));
        ScreenKit.Place(pill, new Vector2(0.5f, 1f), new Vector2(0, -365));
        var coin = UiFactory.Picture(pill.transform, "Coin", ScreenKit.Icon("coin"), Color.white, new Vector2(90, 90));
        coin.rectTransform.anchorMin = coin.rectTransform.anchorMax = new Vector2(0, 0.5f);
        coin.rectTransform.anchoredPosition = new Vector2(70, 0);
        var amount = UiFactory.Label(pill.transform, "Amount", "0", 68, Color.white, TextAnchor.MiddleCenter, new Vector2(270, 110));
        amount.fontStyle = FontStyle.Bold;
        BonusCardBuilder.Fitted(amount, 30, singleLine: true);
        amount.rectTransform.anchorMin = amount.rectTransform.anchorMax = new Vector2(0, 0.5f);
        amount.rectTransform.anchoredPosition = new Vector2(125 + 135, 0);
        pill.gameObject.AddComponent<CoinBalance>().amount = amount;
        return pill.rectTransform;
    }

    static Button BuildSkins(Transform parent)
    {
        var skins = ScreenKit.Place(ScreenKit.IconButton(parent, "Skins", ScreenKit.Icon("skins"), ScreenKit.Blue, 180f), new Vector2(0f, 0f), new Vector2(150, ButtonRow + 40));
        var caption = ScreenKit.Title(skins.transform, "Caption", "Skins", 46);
        BonusCardBuilder.Fitted(caption, 24, singleLine: true);
        caption.rectTransform.sizeDelta = new Vector2(260, 70);
        ScreenKit.Place(caption, new Vector2(0.5f, 0f), new Vector2(0, -40));
        return skins;
    }

    static Bonuses BuildOffer(Transform parent, OrientationLayout layout)
    {
        var panel = ScreenKit.FullScreen(parent, "Bonuses");
        var area = UiFactory.Node(panel.transform, "Area");
        area.Stretch();
        area.offsetMin = new Vector2(24, OfferBottom);
        area.offsetMax = new Vector2(-24, -OfferTop);
        layout.AddWide(area, new Vector2(0.5f, WideOfferBottom), new Vector2(0.5f, 1f), new Vector2(-WideOfferHalfWidth, 0), new Vector2(WideOfferHalfWidth, -WideOfferTop));

        var offer = UiFactory.Node(area.transform, "Offer", OfferSize);
        var fit = offer.gameObject.AddComponent<FitInside>();
        fit.designSize = OfferSize;
        fit.maxScale = 1.2f;
        var title = ScreenKit.Title(offer.transform, "Title", "Choose a bonus", 84);
        BonusCardBuilder.Fitted(title, 40, singleLine: true);
        title.rectTransform.sizeDelta = new Vector2(OfferSize.X, 130);
        ScreenKit.Place(title, new Vector2(0.5f, 1f), new Vector2(0, -65));

        var row = UiFactory.Node(offer.transform, "Cards", new Vector2(OfferSize.X, BonusCardBuilder.CardSize.Y));
        ScreenKit.Place(row, new Vector2(0.5f, 0f), new Vector2(0, BonusCardBuilder.CardSize.Y / 2f));
        var rowLayout = row.gameObject.AddComponent<HorizontalLayoutGroup>();
        rowLayout.spacing = 50;
        rowLayout.childAlignment = TextAnchor.MiddleCenter;
        foreach (var entry in BonusCardBuilder.Catalogue) BonusCardBuilder.Build(row.transform, entry);

        var bonuses = panel.gameObject.AddComponent<Bonuses>();
        bonuses.bParent = row.transform;
        var no = ScreenKit.Translated(UiFactory.Button(panel.transform, "No", "No thanks", new Vector2(640, 170), new Color(1, 1, 1, 0.18f), 64));
        FitLabel(no, 32);
        bonuses.bNo = ScreenKit.Place(no, new Vector2(0.5f, 0f), new Vector2(0, ButtonRow));
        no.gameObject.SetActive(false);
        return bonuses;
    }

    static void FitLabel(Button button, int minSize)
    {
        var label = button.transform.Find("Text")?.GetComponent<Text>();
        if (label is null) return;
        BonusCardBuilder.Fitted(label, minSize, singleLine: true);
        label.rectTransform.offsetMax = new Vector2(-30, 0);
        if (label.rectTransform.offsetMin.X < 30) label.rectTransform.offsetMin = new Vector2(30, 0);
    }
}
