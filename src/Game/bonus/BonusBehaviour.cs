/*
 * Hands a run the bonuses held by the game's BonusManager. Start subscribes Launch to the game's
 * state event, and each change to Playing copies the seven grants into private flags, then calls
 * the runner's setter for those that are set. The Has methods answer from that copy, so clearing
 * the manager mid-run changes nothing here until Playing comes again.
 */
namespace Kestrin;

/// <summary>Copies the granted bonuses onto the runner when a run starts (before the runner equips itself).</summary>
public class BonusBehaviour : KSBehaviour
{
    bool _roller, _protection, _allies, _stopTime, _invincible, _chargeAuto, _ramboMode;

    /// <summary>
    /// Null until Start has subscribed, which is how OnDestroy knows whether there is a handler to
    /// remove.
    /// </summary>
    [NonSerialized] Action<Game.States>? _launch;

    public bool HasRoller() => _roller;
    public bool HasProtection() => _protection;
    public bool HasCrowd() => _allies;
    public bool HasStopTime() => _stopTime;
    public bool HasInvincible() => _invincible;
    public bool HasChargeAuto() => _chargeAuto;
    public bool HasRamboMode() => _ramboMode;

    protected override void Start()
    {
        _launch = Launch;
        GAME!.onStateChanged += _launch;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (GAME && _launch is not null) GAME!.onStateChanged -= _launch;
    }

    public void Launch(Game.States states)
    {
        if (states == Game.States.Playing) SetBonusesBehaviours();
    }

    public void SetBonusesBehaviours()
    {
        var m = GAME!.bonusManager;
        // All flags are overwritten, false included, so a grant of an earlier run does not linger.
        _roller = m.GetBonus(BonusManager.Bonus.Roller);
        _protection = m.GetBonus(BonusManager.Bonus.Protection);
        _allies = m.GetBonus(BonusManager.Bonus.Crowd);
        _stopTime = m.GetBonus(BonusManager.Bonus.StopTime);
        _invincible = m.GetBonus(BonusManager.Bonus.Invincible);
        _chargeAuto = m.GetBonus(BonusManager.Bonus.ChargeAuto);
        _ramboMode = m.GetBonus(BonusManager.Bonus.RamboMode);
        var p = PLAYER!;
        if (_protection) p.SetProtection();
        if (_roller) p.SetRoller();
        if (_stopTime) p.SetStopTime();
        if (_allies) p.SetAllies();
        if (_invincible) p.SetInvincible();
        if (_chargeAuto) p.SetChargeAuto();
        if (_ramboMode) p.SetRamboMode();
    }
}
