using Kestrin.Engine;

namespace Kestrin.Game.Tests.Levels;

/// <summary>
/// Every sound the game asks for on the shipped maps exists and every request fits the sound it names: a whole
/// run with presses and releases of the gauge (or taps on the season buttons), won or lost, writes no error or
/// warning line of the sound manager.
/// </summary>
public sealed class SoundRequestTests
{
    /// <summary>Each shipped map with its winning moves, and each map on which a runner left alone dies.</summary>
    public static TheoryData<string, string> Runs()
    {
        var data = new TheoryData<string, string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in ShippedMapPlaythroughTests.Wins())
            if (seen.Add(row[0] + "|" + row[1])) data.Add((string)row[0], (string)row[1]);
        foreach (var row in ShippedMapPlaythroughTests.Losses())
            if (seen.Add(row[0] + "|")) data.Add((string)row[0], "");
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_on_a_shipped_map_logs_no_sound_error(string map, string script)
    {
        using var run = new RunDriver(map);
        run.StartRun();
        run.Play(script);
        run.Finish();

        var sound = run.fixture.hub.soundManager!;
        // The run really asked for sounds: the finish or the death played one.
        Assert.True(sound.effectPlayerCount > 0, "no sound was played in the run");
        foreach (var e in run.fixture.log.Entries)
            Assert.False(e.level != LogLevel.Info && e.message.StartsWith("[SOUNDMANAGER]", StringComparison.Ordinal), e.message);
    }

    [Fact]
    public void Holding_and_letting_go_of_the_gauge_before_any_sound_logs_nothing_and_plays_both_time_sounds()
    {
        using var run = new RunDriver("hammers");
        run.StartRun();
        run.Play("at 5; press; release; press; drag 0.2; release");

        var sound = run.fixture.hub.soundManager!;
        Assert.NotNull(sound.FindEffectAudioSource(SoundNames.StopTime));
        Assert.NotNull(sound.FindEffectAudioSource(SoundNames.ResumeTime));
        Assert.DoesNotContain(run.fixture.log.Entries, e => e.message.StartsWith("[SOUNDMANAGER]", StringComparison.Ordinal));
    }
}
