namespace Kestrin;

/// <summary>The key chests: a grid of chests opened with three keys.</summary>
public class MenuChest : AMenu
{
    public void BeginBonus() => Display();
}
