/*
 * Checks the sound manager end to end: its clip catalogue, the effect players with their repeat
 * guard, the stored settings, and the single looping music player. Each test gets its own
 * PlayerHub, calls Start and only then uses `_p.sound`; whatever has to be in place earlier, such
 * as registered clips or a changed configuration, goes before or into that call. Time moves only
 * when a test steps it with PlayerHub.Wait or EngineRuntime.Step, so guard intervals are reached
 * on purpose. Results are read from the returned audio source, from the player count and from the
 * captured log.
 */
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests.Player;

public sealed class SoundManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so no player, guard or stored setting
    /// carries over from one case to the next. Start is left to the test, which may need to prepare
    /// something first.
    /// </summary>
    readonly PlayerHub _p = new();

    public void Dispose() => _p.Dispose();

    [Fact]
    public void The_manager_registers_and_loads_both_folders_into_its_catalogue()
    {
        _p.Start();
        Assert.NotNull(_p.sound);
        var catalogue = _p.sound.GetComponentInChildren<SoundResourcesManager>();
        Assert.NotNull(catalogue);
        Assert.Equal("SoundResourcesManager", catalogue!.gameObject.name);
        Assert.Equal(["LoseHit", "ResumeTime", "StopTime", "Win"], catalogue.effects.Keys.Order());
        Assert.Equal(["Theme"], catalogue.musics.Keys);
        // The lookup must hand out the catalogue's own instance, not a second clip of the same
        // name.
        Assert.Same(catalogue.effects["Win"], _p.sound.GetEffectAudioClip("Win"));
        // "Win" is an effect, so asking for it as music finds nothing: the two folders keep
        // separate sets of names.
        Assert.Null(_p.sound.GetMusicAudioClip("Win"));
    }

    [Fact]
    public void Deferred_clips_wait_for_the_first_frame_to_be_made_in_the_background_unless_played_sooner()
    {
        int made = 0;
        // Recipes may run on a background thread, hence the interlocked count.
        AudioClip Recipe(string name) { Interlocked.Increment(ref made); return PlayerHub.Clip(name, 0.25f); }
        // Both clips are registered before Start, because the catalogue is filled from the
        // resources while the hub starts.
        Resources.Register(SoundResourcesManager.EffectsPath + "/Chime", AudioClip.Deferred("Chime", () => Recipe("Chime")));
        Resources.Register(SoundResourcesManager.EffectsPath + "/Bell", AudioClip.Deferred("Bell", () => Recipe("Bell")));
        _p.Start();
        var chime = _p.sound.GetEffectAudioClip("Chime")!;
        var bell = _p.sound.GetEffectAudioClip("Bell")!;
        Assert.False(chime.isMade || bell.isMade); // creating the catalogue synthesises nothing
        Assert.Equal(0, made);

        // Played before its turn: made when the audio system first moves it on, and it plays.
        var source = _p.sound.PlayEffect("Chime");
        Assert.NotNull(source);
        // A short wait steps the audio system, which makes the requested clip on demand. Bell
        // stays unmade because the first frame has not been marked as presented.
        PlayerHub.Wait(0.05f);
        Assert.True(chime.isMade);
        Assert.Equal(1, source!.oneShotCount);
        Assert.False(bell.isMade);

        // Marking the first frame releases the background work; waiting for idle makes the checks
        // below independent of thread timing.
        FirstFrame.MarkPresented();
        Assert.True(BackgroundWork.WaitUntilIdle(TimeSpan.FromSeconds(10)));
        Assert.True(bell.isMade);
        // The recipe asks for 0.25 s, so 2000 samples correspond to 8000 samples per second.
        Assert.Equal(2000, bell.samples);
        Assert.Equal(2, made); // the played one was not made twice
    }

    /// <summary>
    /// The cases bracket the end of the guard: a repeat after 0.02 s is still dropped, one after
    /// 0.04 s plays.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.02f, false)]
    [InlineData(0.04f, true)]
    public void A_repeat_inside_the_guard_interval_is_dropped_and_later_overlaps_on_the_same_player(float wait, bool playsAgain)
    {
        _p.Start();
        var first = _p.sound.PlayEffect("Win");
        Assert.NotNull(first);
        Assert.Equal("AudioSourceEffects-Win", first!.gameObject.name);
        if (wait > 0) PlayerHub.Wait(wait);
        var second = _p.sound.PlayEffect("Win");
        if (!playsAgain)
        {
            // A dropped repeat shows up as null to the caller and leaves the running player's
            // count at 1.
            Assert.Null(second);
            Assert.Equal(1, first.oneShotCount);
            return;
        }
        Assert.Same(first, second);
        Assert.Equal(2, first.oneShotCount); // the first is still sounding: one-shots overlap
        // One-shots do not occupy the player's clip, which is what lets them overlap; a looping
        // effect does set it.
        Assert.Null(first.clip);
        Assert.Equal(1, _p.sound.effectPlayerCount);
    }

    [Fact]
    public void Two_keys_make_two_players_with_two_guards()
    {
        _p.Start();
        // The last argument is the key that selects both the player and its guard, so the same
        // clip can sound twice at once under "a" and "b".
        var a = _p.sound.PlayEffect("Win", 1f, "a");
        var b = _p.sound.PlayEffect("Win", 1f, "b");
        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        Assert.Equal(2, _p.sound.effectPlayerCount);
        // No time has passed since the first plays, so each key is blocked by its own guard.
        Assert.Null(_p.sound.PlayEffect("Win", 1f, "a"));
        Assert.Null(_p.sound.PlayEffect("Win", 1f, "b"));
        Assert.NotNull(_p.sound.PlayEffect("Win")); // the bare name is a third key
    }

    [Fact]
    public void With_the_clock_stopped_a_played_key_stays_blocked_until_time_moves()
    {
        _p.Start();
        Assert.NotNull(_p.sound.PlayEffect("StopTime"));
        // At time scale 0 the wait of 1 s adds nothing to the scaled clock the guard is measured
        // on, so even a long real pause leaves the key blocked.
        Time.timeScale = 0f;
        PlayerHub.Wait(1f);
        Assert.Null(_p.sound.PlayEffect("StopTime"));
        Time.timeScale = 1f;
        // With the scale back at 1, 0.04 s is enough to get past the guard.
        PlayerHub.Wait(0.04f);
        Assert.NotNull(_p.sound.PlayEffect("StopTime"));
    }

    /// <summary>
    /// The player's volume is the stored volume times the requested one, for example 0.5 × 0.6 =
    /// 0.3. A stored volume of 0 counts as switched off, just like a cleared flag.
    /// </summary>
    [Theory]
    // stored flag, stored volume, requested volume, expected player volume (-1: nothing plays)
    [InlineData(true, 1f, 1f, 1f)]
    [InlineData(true, 0.5f, 1f, 0.5f)]
    [InlineData(true, 0.5f, 0.6f, 0.3f)]
    [InlineData(true, 0f, 1f, -1f)]
    [InlineData(false, 1f, 1f, -1f)]
    public void Stored_settings_gate_and_scale_every_effect(bool enabled, float storedVolume, float requested, float expected)
    {
        _p.Start();
        _p.sound.EnableEffects(enabled);
        _p.sound.SetEffectsVolume(storedVolume);
        var source = _p.sound.PlayEffect("Win", requested);
        if (expected < 0)
        {
            Assert.Null(source);
            Assert.False(_p.sound.CanEffects());
            // The settings are checked before a player is created, so a refused effect leaves none
            // behind.
            Assert.Equal(0, _p.sound.effectPlayerCount);
            return;
        }
        Assert.Equal(expected, source!.volume, 0.0001f);
    }

    [Fact]
    public void Effects_switched_off_in_the_configuration_play_nothing_and_say_nothing()
    {
        _p.Start(c => c.SoundEffect = false);
        Assert.Null(_p.sound.PlayEffect("Win"));
        // An unknown name normally logs an error. Silence here shows that the switch is tested
        // before the clip is looked up.
        Assert.Null(_p.sound.PlayEffect("NoSuchSound"));
        Assert.False(_p.env.log.Contains("[SOUNDMANAGER]"));
    }

    [Fact]
    public void A_new_volume_applies_from_the_next_play_only()
    {
        _p.Start();
        var source = _p.sound.PlayEffect("Win")!;
        _p.sound.SetEffectsVolume(0.25f);
        // Changing the stored volume does not touch a player that is already sounding; the volume
        // is set on the player at each play.
        Assert.Equal(1f, source.volume);
        // Without this wait the guard would drop the second play and the volume would stay at 1.
        PlayerHub.Wait(0.04f);
        _p.sound.PlayEffect("Win");
        Assert.Equal(0.25f, source.volume);
    }

    /// <summary>
    /// Playing, fetching the source and stopping all report an unknown name with the same text at
    /// error level, and none of them throws.
    /// </summary>
    [Theory]
    [InlineData("play", "[SOUNDMANAGER] EFFECT NOT FOUND Missing")]
    [InlineData("source", "[SOUNDMANAGER] EFFECT NOT FOUND Missing")]
    [InlineData("stop", "[SOUNDMANAGER] EFFECT NOT FOUND Missing")]
    public void Unknown_or_never_played_effects_are_logged_as_errors(string call, string message)
    {
        _p.Start();
        switch (call)
        {
            case "play": Assert.Null(_p.sound.PlayEffect("Missing")); break;
            case "source": Assert.Null(_p.sound.GetEffectAudioSource("Missing")); break;
            default: _p.sound.StopEffect("Missing"); break;
        }
        Assert.True(_p.env.log.Contains(message, LogLevel.Error));
    }

    [Fact]
    public void Pausing_a_one_shot_effect_is_refused_with_a_log_and_it_keeps_playing()
    {
        _p.Start();
        var source = _p.sound.PlayEffect("LoseHit")!;
        _p.sound.PauseEffect("LoseHit");
        Assert.True(_p.env.log.Contains("[SOUNDMANAGER] EFFECT NOT FOUND OR NOT LOOPING LoseHit", LogLevel.Error));
        Assert.True(source.isPlaying);
        // Clearing the log limits the final check to the two calls below. Pausing or resuming a
        // key without a player is silently ignored, whereas StopEffect logs an error for one.
        _p.env.log.Clear();
        _p.sound.PauseEffect("NeverPlayed");
        _p.sound.UnPauseEffect("NeverPlayed");
        Assert.Empty(_p.env.log.Entries);
    }

    [Fact]
    public void A_looping_effect_sets_the_clip_and_can_be_paused_resumed_and_stopped()
    {
        _p.Start();
        // This overload takes volume, pitch and loop. Looping assigns the clip to the player
        // instead of firing a one-shot, and that is what makes pausing possible.
        var source = _p.sound.PlayEffect("ResumeTime", 1f, 1.5f, true)!;
        Assert.True(source.loop);
        Assert.Equal("ResumeTime", source.clip!.name);
        Assert.Equal(1.5f, source.pitch);
        // At pitch 1.5 the 0.4 s clip lasts about 0.27 s, so after 0.5 s only a looping source can
        // still be playing.
        PlayerHub.Wait(0.5f);
        Assert.True(source.isPlaying); // 0.4 s clip at 1.5× has wrapped round
        _p.sound.PauseEffect("ResumeTime");
        Assert.False(source.isPlaying);
        _p.sound.UnPauseEffect("ResumeTime");
        Assert.True(source.isPlaying);
        _p.sound.StopEffect("ResumeTime");
        Assert.False(source.isPlaying);
        // Stopping silences the player but keeps it registered under its key for the next play.
        Assert.Same(source, _p.sound.GetEffectAudioSource("ResumeTime"));
    }

    [Fact]
    public void Stop_silences_every_overlapping_one_shot_of_the_player()
    {
        _p.Start();
        var source = _p.sound.PlayEffect("Win")!;
        // The second play has to clear the guard, or there would be only one sound and no overlap
        // to stop.
        PlayerHub.Wait(0.04f);
        _p.sound.PlayEffect("Win");
        Assert.Equal(2, source.oneShotCount);
        _p.sound.StopEffect("Win");
        Assert.Equal(0, source.oneShotCount);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void A_positioned_effect_follows_its_node_and_goes_with_it()
    {
        _p.Start();
        var node = new GameObject("enemy");
        node.transform.position = new System.Numerics.Vector3(3f, 0f, 0f);
        // Given a node, the player becomes its child, so it moves with the node and is destroyed
        // with it. The last argument becomes the maximum distance.
        var source = _p.sound.PlayEffect("Win", 1f, 1f, node.transform, 25f)!;
        Assert.Same(node.transform, source.transform.parent);
        Assert.Equal(node.transform.position, source.transform.position);
        Assert.Equal(1f, source.spatialBlend);
        Assert.Equal(25f, source.maxDistance);
        Assert.Equal(AudioRolloffMode.Custom, source.rolloffMode);
        Assert.NotNull(source.customRolloff);

        EngineObject.Destroy(node);
        // The player count is read only after a frame has been stepped, once the destruction has
        // gone through.
        EngineRuntime.Step(0.01f);
        Assert.Equal(0, _p.sound.effectPlayerCount);
        // Waits past the guard, so that the effect cannot be refused for being a quick repeat.
        PlayerHub.Wait(0.04f);
        var again = _p.sound.PlayEffect("Win")!;
        Assert.NotSame(source, again);
        // Without a node the new player hangs beneath the sound manager itself.
        Assert.Same(_p.sound.transform, again.transform.parent);
    }

    [Fact]
    public void Music_disabled_creates_no_player_and_the_controls_do_nothing()
    {
        _p.Start();
        _p.sound.EnableMusic(false);
        _p.sound.PlayMusic("Theme");
        // The music player is created on demand, and with music disabled neither PlayMusic nor the
        // controls below may bring it into being.
        Assert.Null(_p.sound.GetMusicAudiosource());
        _p.sound.PauseMusic();
        _p.sound.UnPauseMusic();
        _p.sound.CheckStartStopMusic();
        Assert.Null(_p.sound.GetMusicAudiosource());
        Assert.Null(_p.sound.transform.Find("AudioSourceMusics"));
    }

    [Theory]
    // configuration switch, stored flag, stored volume
    [InlineData(true, true, 1f, true)]
    [InlineData(false, true, 1f, false)]
    [InlineData(true, false, 1f, false)]
    [InlineData(true, true, 0f, false)]
    public void Music_needs_the_switch_the_flag_and_a_volume(bool feature, bool flag, float volume, bool expected)
    {
        _p.Start(c => c.SoundMusic = feature);
        _p.sound.EnableMusic(flag);
        // Flag and volume are changed after Start, so CanMusic must reflect the current settings.
        // A volume of 0 forbids music even with both switches on.
        _p.data.SetSoundMusicVolume(volume);
        Assert.Equal(expected, _p.sound.CanMusic());
    }

    [Fact]
    public void Music_plays_in_a_loop_at_its_volume_times_the_stored_one()
    {
        _p.Start();
        _p.sound.SetMusicVolume(0.8f);
        _p.sound.PlayMusic("Theme", 0.5f);
        var music = _p.sound.GetMusicAudiosource()!;
        Assert.Equal("AudioSourceMusics", music.gameObject.name);
        Assert.Same(_p.sound.transform, music.transform.parent);
        Assert.True(music.loop);
        Assert.True(music.isPlaying);
        // 0.8 stored × 0.5 requested = 0.4.
        Assert.Equal(0.4f, music.volume, 0.0001f);

        // Unlike effects, playing music follows a new stored volume at once: 0.5 × 0.5 = 0.25,
        // with the requested factor remembered.
        _p.sound.SetMusicVolume(0.5f);
        Assert.Equal(0.25f, music.volume, 0.0001f);
        Assert.Equal(0.5f, _p.sound.GetMusicVolume());

        // Toggling stores the flag and also pauses or resumes the player, so the track is not
        // lost.
        _p.sound.ToggleMusic();
        Assert.False(_p.sound.IsMusicEnabled());
        Assert.True(music.isPaused);
        _p.sound.UnPauseMusic();       // not permitted while the flag is off
        Assert.True(music.isPaused);
        _p.sound.ToggleMusic();
        Assert.True(music.isPlaying);

        _p.sound.StopMusic();
        Assert.Null(music.clip);
        Assert.False(music.isPlaying);
        // Stopping drops the clip but keeps the player for reuse.
        Assert.Same(music, _p.sound.GetMusicAudiosource());
    }

    [Fact]
    public void Unknown_music_is_logged_and_nothing_plays()
    {
        _p.Start();
        _p.sound.PlayMusic("Nope");
        Assert.True(_p.env.log.Contains("[SOUNDMANAGER] MUSIC NOT FOUND Nope", LogLevel.Error));
        // The player exists even though the name was not found, in contrast to disabled music,
        // where there is none.
        Assert.False(_p.sound.GetMusicAudiosource()!.isPlaying);
    }

    [Fact]
    public void Enabling_music_only_stores_the_flag()
    {
        _p.Start();
        _p.sound.PlayMusic("Theme");
        var music = _p.sound.GetMusicAudiosource()!;
        // EnableMusic leaves the running player alone; ToggleMusic is the call that also pauses or
        // resumes it.
        _p.sound.EnableMusic(false);
        Assert.True(music.isPlaying);
        Assert.False(_p.data.GetSoundMusic());
    }
}
