using System.Numerics;
using Kestrin.Engine;

namespace Kestrin;

/// <summary>
/// Decides what each contact of the runner means — an obstacle kills, is absorbed, is knocked away or costs a
/// crowd copy; a deadly volume kills; water drags; the finish wins — and ends the run after a short delay.
/// </summary>
public class ContactPlayer : KSBehaviour
{
    public GameObject? confetti;
    public GameObject? splash;
    int _life = 1;

    /// <summary>Hits the shield or the charge helmet can still absorb.</summary>
    public int life => _life;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject!;
        if (other.CompareTag("DieInstant")) playerDie(collision);
        if (other.CompareTag("Obstacle")) ObstacleRule(other, collision, PLAYER!.transform.position - other.transform.position);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var go = other.gameObject;
        if (go.CompareTag("DieInstant")) playerDie(null);
        if (go.CompareTag("Obstacle")) ObstacleRule(go, null, new Vector3(2, 0, 0));
        if (go.CompareTag("Water")) Splash(go);
        if (go.CompareTag("Water") && PLAYER!.GetComponentInChildren<Animator>()) PLAYER.RagdollInWater(true);
        if (go.CompareTag("Finish")) WinSequence(other);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.CompareTag("Water")) PLAYER!.RagdollInWater(false);
    }

    void ObstacleRule(GameObject obstacle, Collision? collision, Vector3 eject)
    {
        var p = PLAYER!;
        if (p.GetIsInvincible()) HitObjectInvincible(obstacle);
        else if ((p.GetIsProtected() || p.GetIsChargeAuto()) && _life > 0) HitButProtected(collision);
        else if (p.GetIsAllies() && p.nbClone > 0) cloneDie(eject);
        else playerDie(collision);
    }

    void WinSequence(Collider finish)
    {
        // The balance may have changed since the map was built (a purchase in the shop, coins from the key
        // chests on the home screen): add this run's pickups to what is stored now.
        DATAMANAGER!.AddCoins(GAME!.map!.CoinsPickedUp());
        var runner = PLAYER!.transform;
        if (confetti)
        {
            // One burst showering down from the finish and one shooting up at each side of the runner.
            var map = GAME.map.transform;
            Instantiate(confetti!, finish.transform.position, Vec.Euler(180f, 0f, 0f), map);
            Instantiate(confetti!, runner.position + runner.right * 3f + runner.forward, Quaternion.Identity, map);
            Instantiate(confetti!, runner.position - runner.right * 3f + runner.forward, Quaternion.Identity, map);
        }
        finish.enabled = false;
        // The finish wall sinks into the ground, so the celebration is seen in the open, not against a wall.
        var wall = finish.transform;
        wall.TweenPosition(wall.position - new Vector3(0f, wall.lossyScale.Y * FinishWallDepth(finish) + 0.1f, 0f), 0.3f);
        PlaySound("Win");
        InvokeCallback(2.5f, () => GAME!.state = Game.States.Win, false);
        PLAYER!.AnimationWin();
    }

    /// <summary>Drops thrown up and a splash heard where the runner meets the water's surface.</summary>
    void Splash(GameObject water)
    {
        var at = PLAYER!.transform.position;
        if (water.GetComponent<WaterSurface>() is { } surface) at.Y = surface.surfaceHeight;
        if (splash && GAME?.map is { } map && map) Instantiate(splash!, at, Quaternion.Identity, map.transform);
        PlaySound(SoundNames.Splash);
    }

    /// <summary>The height of the finish wall (its trigger box), so it sinks just below the ground.</summary>
    static float FinishWallDepth(Collider finish) => finish is BoxCollider box ? box.size.Y : 4f;

    public void playerDie(Collision? collision)
    {
        var p = PLAYER!;
        p.lose = true;
        p.AnimationLose(collision);
        PlayDeathSound();
        if (p.win) return;
        InvokeCallback(1f, () => GAME!.state = Game.States.Lose, false);
    }

    public void HitButProtected(Collision? collision)
    {
        _life--;
        PLAYER!.AnimationGetHit(collision);
    }

    /// <summary>Invincible runner: the obstacle leaves the timeline and flies off.</summary>
    public void HitObjectInvincible(GameObject o) => ObstacleKnockAway.Hit(o);

    /// <summary>Crowd mode: the nearest living copy dies in the runner's place.</summary>
    public void cloneDie(Vector3 distanceEject)
    {
        PlayDeathSound();
        var e = distanceEject.Length() > 1e-5f ? Vector3.Normalize(distanceEject) : Vector3.Zero;
        CAM!.Shake();
        var p = PLAYER!;
        var k = p.clone[p.clone.Count - p.nbClone];
        var here = p.transform.position;
        p.transform.position = k.transform.position;
        k.transform.position = here;
        k.GetComponent<Clone>()!.DoRagdoll(true, e);
    }

    public void PlayDeathSound()
    {
        var p = PLAYER!;
        PlaySound(p.deltaplane || p.swim ? "LoseNoHit" : "LoseHit");
    }

    static void PlaySound(string name) => KSMANAGER?.soundManager?.PlayEffect(name, 1f, "", 0.03f);
}
