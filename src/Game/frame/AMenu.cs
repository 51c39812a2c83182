namespace Kestrin;

/// <summary>Base of every screen: showing a screen activates its object, hiding deactivates it.</summary>
public abstract class AMenu : KSBehaviour
{
    public virtual void Display() => gameObject.SetActive(true);

    public virtual void Hide() => gameObject.SetActive(false);
}
