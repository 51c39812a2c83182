namespace Kestrin;

/// <summary>
/// The picture of a bonus: the icon on a bonus card of the home screen when there is one (the image of the
/// card's child named <see cref="CardIcon"/>), else the icon set's picture of that bonus.
/// </summary>
public static class BonusIcons
{
    /// <summary>Name of a bonus card's icon picture.</summary>
    public const string CardIcon = "Icon";

    static readonly Sprite?[] s_icons = new Sprite?[(int)BonusManager.Bonus.Count];

    /// <summary>The icon set's name for each bonus, indexed by its value.</summary>
    public static readonly string[] IconNames =
    [
        "bonus_star", "bonus_roller", "bonus_shield", "bonus_crowd", "bonus_stopwatch", "bonus_star", "bonus_lightning", "bonus_rifle",
    ];

    /// <summary>The icon set's picture of <paramref name="bonus"/> (drawn once).</summary>
    public static Sprite Of(BonusManager.Bonus bonus)
    {
        int i = Math.Clamp((int)bonus, 0, s_icons.Length - 1);
        return s_icons[i] ??= IconSet.Icon(IconNames[i]);
    }

    /// <summary>The icon of a card: the image of its <see cref="CardIcon"/> child, or none.</summary>
    public static Sprite? OfCard(BonusActivation card)
    {
        var image = card.transform.Find(CardIcon)?.GetComponent<Image>();
        return image ? image!.sprite : null;
    }

    /// <summary>The icon of the first card of <paramref name="bonus"/> among <paramref name="cards"/>, else the icon set's.</summary>
    public static Sprite For(BonusManager.Bonus bonus, BonusActivation[] cards)
    {
        foreach (var card in cards)
        {
            if (!card || card.bonus != bonus) continue;
            return OfCard(card) ?? Of(bonus);
        }
        return Of(bonus);
    }
}
