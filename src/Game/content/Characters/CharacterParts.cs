using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// On the root of every built character: where its bones, body and accessories are, so game components
/// (the runner's animation-event player, the enemies, the shop) can wire themselves without searching by
/// name. Copies of a character point at their own parts.
/// </summary>
public sealed class CharacterParts : Behaviour
{
    /// <summary>Label of the look the character was built with.</summary>
    public string look = "";

    public Animator? animator;
    public Transform? hips;
    public Transform? head;

    /// <summary>The group holding every body mesh, which takes another material as a whole.</summary>
    public GameObject? body;

    /// <summary>The two skates, on the left and the right foot.</summary>
    public GameObject[] roller = [];

    /// <summary>The rifle, in the hands.</summary>
    public GameObject? canon;

    /// <summary>The charge helmet, on the head.</summary>
    public GameObject? helmet;

    /// <summary>The hang-glider, above the back.</summary>
    public GameObject? deltaplaneObject;

    /// <summary>The glider's trail effect.</summary>
    public GameObject? psDeltaplane;

    /// <summary>The run effect: dust at the feet, or splashes around a swimmer.</summary>
    public GameObject? psRun;

    /// <summary>The sword of a sword enemy, in the right hand; null on other characters.</summary>
    public GameObject? sword;
}
