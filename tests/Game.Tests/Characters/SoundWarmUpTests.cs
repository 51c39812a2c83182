extern alias game;

using Kestrin.Engine;

namespace Kestrin.Game.Tests.Characters;

/// <summary>
/// Headless, where no worker makes sounds ahead, the sound effects are made one a frame while the first level
/// waits at home: none is played and the home screen carries on; switched off, the sounds wait to be played.
/// </summary>
public sealed class SoundWarmUpTests : IDisposable
{
    public SoundWarmUpTests()
    {
        // Sounds are loaded once per process and stay made: each case starts from sounds not made yet.
        Resources.Reset();
        SoundWarmUp.pending = true;
        RagdollWarmUp.pending = true;
    }

    public void Dispose()
    {
        SoundWarmUp.on = true;
        SoundWarmUp.pending = true;
        RagdollWarmUp.pending = true;
    }

    static List<AudioClip> Effects() => Resources.LoadFolder<AudioClip>(SoundNames.EffectsFolder).Values.ToList();

    static List<string> PlayingSounds() =>
        EngineObject.FindObjectsOfType<AudioSource>(includeInactive: true).Where(s => s.isPlaying).Select(s => s.gameObject.name).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void The_effects_are_made_one_a_frame_at_home_and_none_is_played()
    {
        using var f = new GameFixture();
        var effects = Effects();
        Assert.NotNull(GameObject.Find(SoundWarmUp.Name));
        int made = effects.Count(c => c.isMade);
        var playing = PlayingSounds();
        for (int frame = 0; frame < effects.Count + 2; frame++)
        {
            GameFixture.Step();
            int now = effects.Count(c => c.isMade);
            Assert.True(now - made <= 1, $"frame {frame}: {now - made} sounds made in one frame");
            made = now;
            Assert.Equal(playing, PlayingSounds());
            Assert.Equal(game::Kestrin.Game.States.Home, f.game.state);
        }
        Assert.All(effects, c => Assert.True(c.isMade, c.name + " was not made"));
        Assert.Null(GameObject.Find(SoundWarmUp.Name));
        f.AssertNoExceptions();
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void It_starts_only_where_no_host_has_announced_its_first_frame(bool announced, bool starts)
    {
        using var f = new GameFixture();
        // Most effects are still to make one frame in: a second start finds work to do unless it is announced.
        Assert.Contains(Effects(), c => !c.isMade);
        SoundWarmUp.pending = true;
        if (announced) FirstFrame.Announce();
        try
        {
            var warm = SoundWarmUp.Begin();
            Assert.Equal(starts, warm is not null);
            Assert.Equal(starts, !SoundWarmUp.pending);
        }
        finally
        {
            FirstFrame.Reset();
        }
    }

    [Fact]
    public void Without_the_warm_up_the_effects_wait_to_be_played()
    {
        SoundWarmUp.on = false;
        using var f = new GameFixture();
        GameFixture.Step(30);
        Assert.Null(GameObject.Find(SoundWarmUp.Name));
        Assert.Contains(Effects(), c => !c.isMade);
    }
}
