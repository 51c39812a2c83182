namespace Kestrin;

/// <summary>The skin shop screen.</summary>
public class MenuSkins : AMenu
{
    public void UpdateCoin() { }
}
