/*
 * Checks that the vibration manager plays the right haptic preset, drops quick repeats of the same
 * guard key and obeys both the configuration switch and the stored preference. The constructor
 * listens to the platform's haptics event and collects pattern names in playing order, so most
 * tests compare that list with the expected sequence. As with sounds, the hub must be started
 * first and guard time passes only through PlayerHub.Wait.
 */
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Toolhouse.Tests.Player;

public sealed class VibrationManagerTests : IDisposable
{
    readonly PlayerHub _p = new();
    readonly List<string> _played = new();

    public VibrationManagerTests() => Kestrin.Platform.Haptics.played += e => _played.Add(e.pattern);

    public void Dispose() => _p.Dispose();

    [Fact]
    public void Two_heavy_impacts_inside_the_interval_vibrate_once_and_a_later_one_again()
    {
        _p.Start();
        _p.vibration.HeavyImpact();
        _p.vibration.HeavyImpact();
        // The third impact comes 0.02 s after the first and is dropped. The fourth comes at 0.04 s
        // and plays, although only 0.02 s have passed since the dropped one: a refused call does
        // not restart the guard.
        PlayerHub.Wait(0.02f);
        _p.vibration.HeavyImpact();
        Assert.Equal(["HeavyImpact"], _played);
        PlayerHub.Wait(0.02f);
        _p.vibration.HeavyImpact();
        Assert.Equal(["HeavyImpact", "HeavyImpact"], _played);
    }

    [Fact]
    public void Different_guard_keys_do_not_block_each_other()
    {
        _p.Start();
        _p.vibration.LightImpact();
        _p.vibration.HeavyImpact();
        _p.vibration.CustomVibration(0.5f, 0.5f, 0.1f);  // guard key ""
        // The second argument is appended to the preset's name to form the key, so this impact
        // passes without any wait after the plain one.
        _p.vibration.HeavyImpact(0.03f, "other");          // guard key "HeavyImpact-other"
        Assert.Equal(["LightImpact", "HeavyImpact", "Constant", "HeavyImpact"], _played);
    }

    /// <summary>
    /// Covers each combination except both switches on, for presets as well as custom vibrations.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void Without_both_switches_nothing_vibrates(bool feature, bool preference)
    {
        _p.Start(c => c.Vibration = feature);
        _p.data.SetVibration(preference);
        _p.vibration.HeavyImpact();
        _p.vibration.CustomVibration(1f, 1f, 0.2f);
        _p.vibration.Success();
        Assert.Empty(_played);
    }

    [Fact]
    public void A_key_that_vibrated_stays_blocked_while_the_clock_stands_still()
    {
        _p.Start();
        _p.vibration.Warning();
        Time.timeScale = 0f;
        // The guard runs on scaled time, so this second adds nothing while the scale is 0.
        PlayerHub.Wait(1f);
        _p.vibration.Warning();
        Assert.Single(_played);
        Time.timeScale = 1f;
        PlayerHub.Wait(0.04f);
        _p.vibration.Warning();
        Assert.Equal(2, _played.Count);
    }

    /// <summary>
    /// The boundaries lie between 0.66 and 0.67 for heavy, and between 0.33 and 0.5 for medium.
    /// </summary>
    [Theory]
    [InlineData(1f, "HeavyImpact")]
    [InlineData(0.67f, "HeavyImpact")]
    [InlineData(0.66f, "MediumImpact")]
    [InlineData(0.5f, "MediumImpact")]
    [InlineData(0.33f, "LightImpact")]
    [InlineData(0f, "LightImpact")]
    public void Smart_impact_picks_the_preset_by_strength(float impact, string expected)
    {
        _p.Start();
        _p.vibration.SmartImpact(impact);
        Assert.Equal([expected], _played);
    }

    [Fact]
    public void Smart_impact_shares_the_guard_of_the_preset_it_picks()
    {
        _p.Start();
        _p.vibration.HeavyImpact();
        // Dropped, because strength 1 resolves to HeavyImpact, whose key was just used. Strength
        // 0.5 resolves to MediumImpact, whose guard is still open.
        _p.vibration.SmartImpact(1f);
        _p.vibration.SmartImpact(0.5f);
        Assert.Equal(["HeavyImpact", "MediumImpact"], _played);
    }

    [Fact]
    public void Every_preset_operation_plays_its_own_preset_and_lands_in_the_event_log()
    {
        _p.Start();
        var v = _p.vibration;
        // The calls follow the order of the HapticPreset values, since the list is compared with
        // the enum's names. No waits are needed, as each preset has its own key.
        v.Selection(); v.Success(); v.Warning(); v.Failure(); v.LightImpact(); v.MediumImpact(); v.HeavyImpact(); v.RigidImpact(); v.SoftImpact();
        Assert.Equal(Enum.GetNames<HapticPreset>(), _played);
        var log = File.ReadAllLines(Path.Combine(_p.env.folder, Kestrin.Platform.Haptics.LogFileName));
        Assert.Equal(9, log.Length);
    }

    [Fact]
    public void The_debug_switch_logs_each_vibration()
    {
        _p.Start(c => c.VibrationDebugLog = true);
        // The logged line holds the preset followed by the full guard key, here "SoftImpact-x".
        _p.vibration.SoftImpact(0.03f, "x");
        Assert.True(_p.env.log.Contains("[Toolhouse - Vibration] SoftImpact SoftImpact-x"));
    }
}
