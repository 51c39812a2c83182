using Kestrin.Engine;

namespace Kestrin;

/// <summary>The parts of a skin model the runner switches on and off, and the hit animation's event.</summary>
public class AnimationEventPlayer : KSBehaviour
{
    public GameObject[] roller = new GameObject[2];
    public GameObject? Canon;
    public GameObject? helmet;
    public GameObject? deltaplaneObject;
    public GameObject? psDeltaplane;
    public GameObject? psRun;

    /// <summary>Raised near the end of the hit animation: the runner runs on.</summary>
    public void RunAgain()
    {
        if (PLAYER) PLAYER!.touchSomething = false;
    }
}
