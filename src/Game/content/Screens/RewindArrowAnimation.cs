/*
 * Shows and hides an arrow purely through its scale: Attach adds an Animator whose bool "Rewind"
 * switches between a state held at zero and a looping pulse. The controller is built on the first
 * call and reused by later ones.
 */
using System.Numerics;

namespace Kestrin;

/// <summary>The rewind overlay's arrow: hidden at rest, popping in and pulsing while the bool "Rewind" is set.</summary>
public static class RewindArrowAnimation
{
    static AnimatorController? s_controller;

    public static Animator Attach(GameObject arrow)
    {
        // Keeps the arrow out of sight even before the animator first writes a scale.
        arrow.transform.localScale = Vector3.Zero;
        var animator = arrow.AddComponent<Animator>();
        animator.controller = s_controller ??= BuildController();
        return animator;
    }

    static AnimatorController BuildController()
    {
        var hidden = new AnimationClip("Hidden") { wrapMode = WrapMode.Clamp };
        hidden.AddLocalScale("", (0f, Vector3.Zero), (0.1f, Vector3.Zero));
        var pulse = new AnimationClip("Rewinding") { wrapMode = WrapMode.Loop };
        // The first and last keys are both 0.9, so the half-second loop restarts without a jump.
        pulse.AddLocalScale("", (0f, new Vector3(0.9f)), (0.25f, new Vector3(1.1f)), (0.5f, new Vector3(0.9f)));

        var c = new AnimatorController("RewindArrow");
        c.AddBool("Rewind");
        var idle = c.AddState("Hidden", hidden);
        var on = c.AddState("Rewinding", pulse);
        c.defaultState = idle;
        c.AddTransition(idle, on, 0.1f).When("Rewind");
        c.AddTransition(on, idle, 0.15f).WhenNot("Rewind");
        return c;
    }
}
