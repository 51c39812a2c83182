namespace Kestrin;

/// <summary>
/// Marks a screen's back or cancel button: Escape, Backspace and the gamepad's east button press it while it is
/// on the topmost screen and could be pressed (see <see cref="ButtonNavigation"/>).
/// </summary>
public sealed class BackButton : Behaviour
{
    /// <summary>Marks <paramref name="button"/> as its screen's back button and returns it.</summary>
    public static Button Mark(Button button)
    {
        if (button.GetComponent<BackButton>() is null) button.gameObject.AddComponent<BackButton>();
        return button;
    }
}
