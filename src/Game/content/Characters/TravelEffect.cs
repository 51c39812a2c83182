using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// On a character's run-effect object: whenever the object is switched on, shows the effect of the character's
/// travel mode — water splashes around a swimmer (its animator's "Swim" bool), dust at the feet otherwise.
/// </summary>
public sealed class TravelEffect : ScriptBehaviour
{
    public GameObject? dust;
    public GameObject? splash;
    public Animator? animator;

    /// <summary>Whether the last switch-on chose the splashes.</summary>
    public bool splashing => splash is not null && splash.activeSelf;

    protected override void OnEnable()
    {
        bool swim = animator is not null && animator.GetBool("Swim");
        dust?.SetActive(!swim);
        splash?.SetActive(swim);
    }
}
