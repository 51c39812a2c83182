namespace Kestrin;

/// <summary>The skin shop screen. Its shelves and purchases arrive with the shop; for now it only shows and hides.</summary>
public class MenuSkins : AMenu
{
    public void UpdateCoin() { }
}

/// <summary>The chest room shown after every fifth level. Its chests arrive with the chest room; for now it only shows and hides.</summary>
public class Chest : AMenu
{
    public const int LVL_RATE = 5;
}
