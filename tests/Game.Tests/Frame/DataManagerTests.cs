namespace Kestrin.Game.Tests.Frame;

/// <summary>The level steps of the progress store.</summary>
public sealed class DataManagerTests(SharedGame shared) : IClassFixture<SharedGame>
{
    readonly GameFixture f = shared.game;

    [Theory]
    [InlineData(1, 1, 2, 1)]
    [InlineData(2, 1, 3, 1)]
    [InlineData(3, 1, 4, 2)]
    [InlineData(6, 2, 7, 3)]
    [InlineData(7, 3, 8, 3)]
    // The last level of the number range is played again instead of wrapping round to a negative level.
    [InlineData(int.MaxValue, 715827883, int.MaxValue, 715827883)]
    [InlineData(int.MaxValue - 1, 715827882, int.MaxValue, 715827883)]
    // A stored level of 0 or below (a hand-edited store) is level 1.
    [InlineData(0, 1, 2, 1)]
    [InlineData(-7, 1, 2, 1)]
    public void Next_level_counts_a_bonus_level_when_leaving_a_multiple_of_three(int level, int bonus, int next, int bonusAfter)
    {
        ADataManager.SetInt(DataManager.LEVEL, level);
        ADataManager.SetInt(DataManager.BONUSLEVEL, bonus);

        Assert.Equal(next, f.data.NextLevel());
        Assert.Equal(next, f.data.GetLevel());
        Assert.Equal(bonusAfter, f.data.GetLevelBonus());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(4, 3)]
    public void Previous_level_never_goes_below_1_and_leaves_the_bonus_counter(int level, int previous)
    {
        ADataManager.SetInt(DataManager.LEVEL, level);
        ADataManager.SetInt(DataManager.BONUSLEVEL, 2);

        Assert.Equal(previous, f.data.PrevLevel());
        Assert.Equal(previous, f.data.GetLevel());
        Assert.Equal(2, f.data.GetLevelBonus());
    }
}

/// <summary>The progress store of a first launch: each case on its own new data folder.</summary>
public sealed class FreshInstallTests
{
    [Fact]
    public void A_fresh_install_starts_on_level_1_with_the_first_skin_and_nothing_earned()
    {
        using var fresh = new GameFixture();
        var data = fresh.data;

        Assert.Equal(1, data.GetLevel());
        Assert.Equal(1, data.GetLevelBonus());
        Assert.Equal(0, data.GetCoins());
        Assert.Equal(fresh.catalogue.characters[0].label, data.GetCharacter());
        Assert.Equal(0f, data.GetCharacterUnlock());
        Assert.Equal("Player", data.GetPseudo());
    }

    [Fact]
    public void Asking_about_a_locked_skin_stores_the_first_skin_as_unlocked()
    {
        using var fresh = new GameFixture();
        var skins = fresh.catalogue.characters;
        string firstKey = DataManager.CHARACTER + skins[0].label;
        Assert.False(ADataManager.HasKey(firstKey));

        Assert.False(fresh.data.IsUnlockCharacter(skins[3].label));

        Assert.Equal(1, ADataManager.GetInt(firstKey, 0));
        Assert.True(fresh.data.IsUnlockCharacter(skins[0].label));
    }
}
