namespace Kestrin;

/// <summary>The chest room shown after every fifth level.</summary>
public class Chest : AMenu
{
    public const int LVL_RATE = 5;
}
