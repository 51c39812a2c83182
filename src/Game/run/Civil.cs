using Kestrin.Engine;

namespace Kestrin;

/// <summary>A bystander that picks one of its two idles once, at random.</summary>
public class Civil : ScriptBehaviour
{
    public Animator? anim;

    protected override void Start()
    {
        anim ??= GetComponentInChildren<Animator>();
        anim?.SetInteger("Rand", Rng.Range(0, 2));
    }
}
