namespace Kestrin;

/// <summary>The bonuses granted for the coming runs, in memory only.</summary>
public class BonusManager : KSBehaviour
{
    public enum Bonus
    {
        None = 0,
        Roller = 1,
        Protection = 2,
        Crowd = 3,
        StopTime = 4,
        Invincible = 5,
        ChargeAuto = 6,
        RamboMode = 7,
        Count = 8,
    }

    bool[] _bonusList = new bool[(int)Bonus.Count];

    public bool GetBonus(Bonus bonus) => _bonusList[(int)bonus];

    public void SetBonus(Bonus bonus) => _bonusList[(int)bonus] = true;

    public void ResetBonuses() => Array.Clear(_bonusList);

    /// <summary>The first two granted bonuses in enumeration order; true when at least one is granted.</summary>
    public bool HasBonus(ref Bonus prevBonus, ref Bonus prevBonus2)
    {
        for (int b = 0; b < (int)Bonus.Count; b++)
        {
            if (!_bonusList[b]) continue;
            if (prevBonus == Bonus.None) prevBonus = (Bonus)b;
            else
            {
                prevBonus2 = (Bonus)b;
                return true;
            }
        }
        return prevBonus != Bonus.None;
    }
}
