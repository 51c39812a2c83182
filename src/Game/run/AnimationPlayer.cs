using Kestrin.Engine;

namespace Kestrin;

/// <summary>Holds a character's animator, found when the component is created.</summary>
public class AnimationPlayer : ScriptBehaviour
{
    public Animator? anim;

    protected override void Awake() => anim = GetComponentInChildren<Animator>();
}
