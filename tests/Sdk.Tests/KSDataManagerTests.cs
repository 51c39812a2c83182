/*
 * Tests the player data kept between launches: settings, counters, the first launch time, held
 * back advert revenue and the marks of milestones already sent. The constructor starts a hub, so
 * the data manager under test has been through its normal start before a test begins. Tests set up
 * a state by writing stored values through ADataManager, call the data manager and then read
 * either the stored values or the partner event log. Tests that expect attribution events first
 * call Init on the mmpManager, because events sent before that do not reach the service.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

public sealed class KSDataManagerTests : IDisposable
{
    readonly SdkTestEnvironment _env = new();
    readonly KSDataManager _data;

    public KSDataManagerTests() => _data = _env.StartHub().dataManager!;

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Counts logged events by exact name: the quotes on both sides are part of the search, so
    /// "1_level_reached" would not match inside "11_level_reached".
    /// </summary>
    int AttributionEvents(string name) => _env.PartnerEvents().Count(l => l.Contains("[Attribution] SendEvent {\"name\":\"" + name + "\"", StringComparison.Ordinal));
    /// <summary>
    /// The analytics service gets the milestones under the same name with "ks_" in front, so
    /// callers pass the full prefixed name.
    /// </summary>
    int AppEvents(string name) => _env.PartnerEvents().Count(l => l.Contains("[AppAnalytics] LogEvent {\"name\":\"" + name + "\"", StringComparison.Ordinal));

    [Fact]
    public void A_fresh_install_reads_the_defaults()
    {
        Assert.True(_data.GetVibration());
        Assert.True(_data.GetSoundEffect());
        Assert.True(_data.GetSoundMusic());
        Assert.Equal(1f, _data.GetSoundEffectVolume());
        Assert.Equal(1f, _data.GetSoundMusicVolume());
        Assert.Equal("", _data.GetPlayerSample());
        Assert.Equal("", _data.GetAdvertisingId());
        Assert.Empty(_data.GetBasaltRevenue());
        Assert.False(_data.GetDebugWindowOpened());
        // The localisation manager stores the system language on the first launch; without it the default is "EN".
        Assert.True(_data.HasLanguage());
        Kestrin.ADataManager.DeleteKey(KSDataManager.LANGUAGE);
        Assert.False(_data.HasLanguage());
        Assert.Equal("EN", _data.GetLanguage());
    }

    /// <summary>
    /// The getter combines flag and volume: with the flag on and volume 0 it reads off. Toggling
    /// then stores the opposite of what was read, so the flag is stored as on even though it was on
    /// already.
    /// </summary>
    [Theory]
    [InlineData(true, 0f, false)]
    [InlineData(true, 0.5f, true)]
    [InlineData(false, 1f, false)]
    public void Sound_effects_read_as_off_when_the_volume_is_0_and_toggle_from_what_they_read(bool flag, float volume, bool reads)
    {
        _data.SetSoundEffect(flag);
        _data.SetSoundEffectVolume(volume);
        Assert.Equal(reads, _data.GetSoundEffect());
        _data.ToggleSoundEffect();
        // Reads the stored flag directly, since the getter would still answer off while the volume
        // is 0.
        Assert.Equal(!reads, ADataManager.GetBool(KSDataManager.SOUNDEFFECT, true));
    }

    [Fact]
    public void The_first_launch_timestamp_is_written_once_per_install()
    {
        int first = ADataManager.GetInt(KSDataManager.TIMESTAMP, 0);
        Assert.Equal((int)_env.clock.now.ToUnixTimeSeconds(), first);
        // Moving the clock makes a second write visible: if the restart stored the time again, the
        // difference would be 0 and not 90 seconds.
        _env.clock.Advance(TimeSpan.FromSeconds(90));
        Assert.Equal(90, _data.GetDiffTimestamp());
        var again = _env.Restart().dataManager!;
        Assert.Equal(first, ADataManager.GetInt(KSDataManager.TIMESTAMP, 0));
        Assert.Equal(90, again.GetDiffTimestamp());
    }

    /// <summary>
    /// The mark for a sent milestone is stored apart from the counter, which is why counting up to
    /// 10 a second time sends nothing.
    /// </summary>
    [Fact]
    public void The_10th_interstitial_sends_its_milestone_once_even_after_a_counter_reset()
    {
        KSManager.instance!.mmpManager!.Init();
        // The 11th call goes one past the milestone, to show that the event belongs to the exact
        // count and is not sent from 10 upwards.
        for (int i = 0; i < 11; i++) _data.IncrementInterstitialsNb();
        Assert.Equal(1, AttributionEvents("10_interstitials_watched"));
        Assert.Equal(1, AppEvents("ks_10_interstitials_watched"));
        Assert.True(_data.IsMmpEventSent("10_interstitials_watched"));
        ADataManager.SetInt(KSDataManager.INTERSTITIALS_NB, 0);
        for (int i = 0; i < 10; i++) _data.IncrementInterstitialsNb();
        Assert.Equal(1, AttributionEvents("10_interstitials_watched"));
        Assert.Equal(0, AttributionEvents("11_interstitials_watched"));
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "2_rewardeds_watched")]
    [InlineData(5, "5_rewardeds_watched")]
    [InlineData(7, "7_rewardeds_watched")]
    public void Rewarded_milestones(int count, string expected)
    {
        KSManager.instance!.mmpManager!.Init();
        // Stores one less than the wanted count, so a single increment lands on it; for 7 the
        // counter goes from 6 to 7 and the milestones below are not passed.
        ADataManager.SetInt(KSDataManager.REWARDEDS_NB, count - 1);
        _data.IncrementRewardedsNb();
        var sent = _env.PartnerEvents().Where(l => l.Contains("_rewardeds_watched", StringComparison.Ordinal) && l.Contains("[Attribution]", StringComparison.Ordinal)).ToArray();
        if (expected == "") Assert.Empty(sent);
        else Assert.Equal(1, AttributionEvents(expected));
    }

    /// <summary>
    /// A milestone needs both a listed level and a win: 7 won sends, 7 lost does not, 6 is not
    /// listed, and 501 lies just past 500.
    /// </summary>
    [Theory]
    [InlineData(7, true, "7_level_reached")]
    [InlineData(7, false, null)]
    [InlineData(6, true, null)]
    [InlineData(500, true, "500_level_reached")]
    [InlineData(501, true, null)]
    public void A_won_milestone_level_sends_its_event_and_every_finished_level_is_logged(int level, bool win, string? milestone)
    {
        // Events only reach the attribution service once it has started.
        KSManager.instance!.mmpManager!.Init();
        // The same level is finished twice: the general event must appear both times, the
        // milestone once.
        _data.IncrementLevelPlayed(level, win);
        _data.IncrementLevelPlayed(level, win);
        Assert.Equal(2, AppEvents("ks_level_finished"));
        int milestones = _env.PartnerEvents().Count(l => l.Contains("_level_reached", StringComparison.Ordinal));
        if (milestone is null) Assert.Equal(0, milestones);
        else
        {
            Assert.Equal(1, AttributionEvents(milestone));
            Assert.Equal(1, AppEvents("ks_" + milestone));
        }
    }

    /// <summary>
    /// Init is left out on purpose here. The mark is set when the milestone is reached, not when it
    /// is delivered, so it says nothing about arrival.
    /// </summary>
    [Fact]
    public void A_milestone_before_the_attribution_start_is_lost_but_marked_sent()
    {
        _data.IncrementLevelPlayed(3, true);
        Assert.Equal(0, AttributionEvents("3_level_reached"));
        Assert.True(_data.IsMmpEventSent("3_level_reached"));
    }

    /// <summary>
    /// Stored text that is not valid JSON must lead to an empty dictionary and a logged error, so a
    /// damaged value cannot stop the revenue code with an exception.
    /// </summary>
    [Fact]
    public void Held_back_revenue_round_trips_and_an_unreadable_value_starts_empty()
    {
        _data.SetBasaltRevenue(new Dictionary<string, double> { ["INTERNetFR"] = 0.00008 });
        Assert.Equal(0.00008, _data.GetBasaltRevenue()["INTERNetFR"]);
        ADataManager.SetString(KSDataManager.BASALT_REVENUE, "{broken");
        Assert.Empty(_data.GetBasaltRevenue());
        Assert.True(_env.log.Contains("stored advert revenue could not be read", LogLevel.Error));
    }
}
