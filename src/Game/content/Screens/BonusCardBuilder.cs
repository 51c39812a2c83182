using System.Numerics;

namespace Kestrin;

/// <summary>
/// Builds the bonus cards of the home screen's offer: a white card with the bonus's icon, its name and a
/// one-line description in the player's language, the advert it costs, and a check mark shown once bought.
/// </summary>
public static class BonusCardBuilder
{
    /// <summary>Size of one card, in reference units.</summary>
    public static readonly Vector2 CardSize = new(560, 660);

    /// <summary>What each card shows: its bonus (whose icon is <see cref="BonusIcons.Of"/>), name key and description key (English texts).</summary>
    public readonly record struct Entry(BonusManager.Bonus bonus, string name, string description);

    /// <summary>The seven cards, in the order of the bonuses.</summary>
    public static readonly Entry[] Catalogue =
    [
        new(BonusManager.Bonus.Roller, "Roller skates", "Skate 50% faster"),
        new(BonusManager.Bonus.Protection, "Shield", "Absorbs the first hit"),
        new(BonusManager.Bonus.Crowd, "Crowd", "Six copies take the hits for you"),
        new(BonusManager.Bonus.StopTime, "Frozen time", "Time stays frozen unless you drag it"),
        new(BonusManager.Bonus.Invincible, "Invincible", "Knock every obstacle out of the way"),
        new(BonusManager.Bonus.ChargeAuto, "Speed charge", "Build up speed; the helmet takes a hit"),
        new(BonusManager.Bonus.RamboMode, "Rifle", "Shoot the obstacles in your way"),
    ];

    static readonly Color Ink = new(0.13f, 0.14f, 0.2f, 1f);

    public static Button Build(Transform parent, Entry entry)
    {
        var card = UiFactory.Button(parent, "Bonus" + entry.bonus, "", CardSize, Color.white);
        var info = card.gameObject.AddComponent<BonusActivation>();
        info.bonus = entry.bonus;
        info.chance = 10;

        ScreenKit.Place(UiFactory.Picture(card.transform, BonusIcons.CardIcon, BonusIcons.Of(entry.bonus), Color.white, new Vector2(230, 230)), new Vector2(0.5f, 1f), new Vector2(0, -160));

        var name = Fitted(UiFactory.Label(card.transform, "Name", entry.name, 62, Ink, TextAnchor.MiddleCenter, new Vector2(500, 96)), 30, singleLine: true);
        name.fontStyle = FontStyle.Bold;
        ScreenKit.Place(ScreenKit.Translated(name), new Vector2(0.5f, 1f), new Vector2(0, -335));

        var description = Fitted(UiFactory.Label(card.transform, "Description", entry.description, 42, Ink.WithAlpha(0.8f), TextAnchor.MiddleCenter, new Vector2(500, 150)), 22);
        ScreenKit.Place(ScreenKit.Translated(description), new Vector2(0.5f, 1f), new Vector2(0, -470));

        // The price: one rewarded advert.
        var price = UiFactory.Node(card.transform, "Price", new Vector2(500, 90));
        ScreenKit.Place(price, new Vector2(0.5f, 0f), new Vector2(0, 70));
        var badge = UiFactory.Picture(price.transform, "Advert", ScreenKit.Icon("advert"), Color.white, new Vector2(80, 80));
        badge.rectTransform.anchorMin = badge.rectTransform.anchorMax = new Vector2(0, 0.5f);
        badge.rectTransform.anchoredPosition = new Vector2(50, 0);
        var watch = Fitted(UiFactory.Label(price.transform, "Text", "Watch a video", 40, Ink, TextAnchor.MiddleLeft, new Vector2(390, 80)), 20, singleLine: true);
        watch.fontStyle = FontStyle.Bold;
        watch.rectTransform.anchorMin = watch.rectTransform.anchorMax = new Vector2(0, 0.5f);
        watch.rectTransform.anchoredPosition = new Vector2(110 + 195, 0);
        ScreenKit.Translated(watch);

        // Shown on a bought card.
        var mark = UiFactory.Picture(card.transform, "Active", IconSet.Background("knob"), ScreenKit.Dark, new Vector2(130, 130));
        ScreenKit.Place(mark, new Vector2(1f, 1f), new Vector2(-60, -60));
        UiFactory.Picture(mark.transform, "Check", ScreenKit.Icon("check"), ScreenKit.Green, new Vector2(90, 90));
        info.active = mark.gameObject;
        mark.gameObject.SetActive(false);
        return card;
    }

    /// <summary>
    /// Lets a label shrink (down to <paramref name="minSize"/>) rather than spill out of its box; a
    /// <paramref name="singleLine"/> label shrinks to stay on one line instead of wrapping.
    /// </summary>
    public static Text Fitted(Text label, int minSize, bool singleLine = false)
    {
        if (singleLine) label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.resizeTextForBestFit = true;
        label.resizeTextMinSize = minSize;
        label.resizeTextMaxSize = label.fontSize;
        label.verticalOverflow = VerticalWrapMode.Truncate;
        return label;
    }
}
