namespace Kestrin.App;

/// <summary>
/// Grants the bonuses of the command line for every run: at the end of each frame spent at home (after the
/// home screen has cleared the previous grants), so the bonus effects copy them onto the runner when the
/// run starts.
/// </summary>
internal sealed class GrantedBonuses(List<BonusManager.Bonus> bonuses)
{
    readonly BonusManager.Bonus[] _bonuses = bonuses.ToArray();

    public void OnFrameEnded()
    {
        var game = KSBehaviour.GAME;
        if (game is null || !game || game.state != Game.States.Home || game.bonusManager is null) return;
        for (int i = 0; i < _bonuses.Length; i++) game.bonusManager.SetBonus(_bonuses[i]);
    }
}
