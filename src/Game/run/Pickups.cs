using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>A coin on the map. The coin feature is off in this build, so coins switch themselves off at start.</summary>
public class Coins : KSBehaviour
{
    public GameObject? particlePickup;

    protected override void Start()
    {
        if (!GAME!.AbCoins()) gameObject.SetActive(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer != 8) return;
        var map = GAME!.map!;
        map.CoinsPickup();
        if (particlePickup) Instantiate(particlePickup!, transform.position, Quaternion.Identity, map.transform);
        gameObject.SetActive(false);
    }
}

/// <summary>A key on the map. The key features are off in this build, so keys switch themselves off at start.</summary>
public class Key : KSBehaviour
{
    public GameObject? Pickup;

    protected override void Start()
    {
        if (!GAME!.AbKeyDoor()) gameObject.SetActive(false);
    }

    public void effectTakeKey()
    {
        if (Pickup) Instantiate(Pickup!, transform.position, Quaternion.Identity, GAME!.map!.transform);
        gameObject.SetActive(false);
    }
}
