/*
 * Checks that haptic requests are logged, turned into timed rumble pulses and survive a missing
 * gamepad or an unwritable log. Tests call the static Haptics class with FakeOutput in place of a
 * real gamepad, then compare the recorded pulses or the lines of the log file. Haptics, the engine
 * and the data folder path are shared static state, so the constructor resets and redirects them
 * before each test and Dispose undoes the redirection.
 */
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Haptics;

public sealed class HapticsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "kestrin-haptics-" + Guid.NewGuid().ToString("N"));
    readonly string _previousFolder = DataFolder.path;
    readonly FakeOutput _pad = new();

    /// <summary>
    /// Stands in for a gamepad that can be unplugged through connected. Each pulse is stored with
    /// the engine's real-time clock at that moment, which lets a test check when it was sent as
    /// well as how strong it was.
    /// </summary>
    sealed class FakeOutput : IHapticOutput
    {
        public bool connected = true;
        public readonly List<(float left, float right, float duration, float time)> pulses = new();
        public bool available => connected;
        public void Rumble(float left, float right, float duration) => pulses.Add((left, right, duration, Time.realtimeSinceStartup));
    }

    public HapticsTests()
    {
        EngineRuntime.Reset();
        Kestrin.Platform.Haptics.Reset();
        Application.isHeadless = true;
        // The folder is only named here, not created. Tests that read the log rely on it being
        // made when the first line is written, and Dispose therefore checks that it exists.
        DataFolder.path = _folder;
    }

    public void Dispose()
    {
        Kestrin.Platform.Haptics.Reset();
        DataFolder.path = _previousFolder;
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    string[] LogLines() => File.ReadAllLines(Path.Combine(_folder, Kestrin.Platform.Haptics.LogFileName));

    [Fact]
    public void Every_request_is_logged_in_the_data_folder_even_without_a_gamepad()
    {
        var seen = new List<HapticEvent>();
        Kestrin.Platform.Haptics.played += e => seen.Add(e);
        Kestrin.Platform.Haptics.PlayPreset(HapticPreset.HeavyImpact);
        Kestrin.Platform.Haptics.PlayConstant(0.5f, 0.25f, 0.2f);
        var lines = LogLines();
        Assert.Equal(2, lines.Length);
        Assert.Contains(" HeavyImpact ", lines[0]);
        // The format is fixed: two decimals for amplitude and frequency, three for duration, so
        // 0.2 is written as 0.200.
        Assert.Contains(" Constant amplitude=0.50 frequency=0.25 duration=0.200", lines[1]);
        Assert.Equal(["HeavyImpact", "Constant"], seen.Select(e => e.pattern));
    }

    [Fact]
    public void The_gamepad_stand_in_never_rumbles_in_a_headless_run()
    {
        Input.Injected.gamepadConnected = true;
        // Injected input takes effect on an engine step. The check that the gamepad is seen as
        // connected shows that the unavailable rumble comes from the headless run and not from a
        // missing pad.
        EngineRuntime.Step(0.016f);
        Assert.True(Input.gamepadConnected);
        Assert.False(new GamepadRumble().available);
    }

    /// <summary>
    /// The arrays hold each pulse's start in seconds after the request. Failure, for example, is
    /// three pulses, at 0, 0.1 and 0.2.
    /// </summary>
    [Theory]
    [InlineData(HapticPreset.HeavyImpact, new[] { 0f })]
    [InlineData(HapticPreset.Selection, new[] { 0f })]
    [InlineData(HapticPreset.Success, new[] { 0f, 0.1f })]
    [InlineData(HapticPreset.Failure, new[] { 0f, 0.1f, 0.2f })]
    public void Presets_become_timed_rumble_pulses(HapticPreset preset, float[] times)
    {
        Kestrin.Platform.Haptics.output = _pad;
        Kestrin.Platform.Haptics.PlayPreset(preset);
        // Half a second in steps of 0.01 runs well past the last pulse at 0.2, so a surplus pulse
        // would be counted too.
        EngineRuntime.StepSeconds(0.5f, 0.01f);
        Assert.Equal(times.Length, _pad.pulses.Count);
        // A pulse can only be sent on a step, so it may come up to one step of 0.01 late; the
        // tolerance of 0.011 allows that and a little rounding.
        for (int i = 0; i < times.Length; i++) Assert.Equal(times[i], _pad.pulses[i].time, 0.011f);
        Assert.All(_pad.pulses, p => Assert.InRange(p.duration, 0.01f, 0.2f));
    }

    [Fact]
    public void Heavier_impacts_rumble_harder()
    {
        Kestrin.Platform.Haptics.output = _pad;
        Kestrin.Platform.Haptics.PlayPreset(HapticPreset.LightImpact);
        Kestrin.Platform.Haptics.PlayPreset(HapticPreset.MediumImpact);
        Kestrin.Platform.Haptics.PlayPreset(HapticPreset.HeavyImpact);
        // No engine step has run, so these are the pulses sent at once by the three calls, in call
        // order.
        var p = _pad.pulses;
        Assert.True(p[0].left < p[1].left && p[1].left < p[2].left);
        Assert.True(p[0].right < p[1].right && p[1].right < p[2].right);
    }

    [Fact]
    public void A_gamepad_unplugged_mid_pattern_drops_the_rest_quietly()
    {
        Kestrin.Platform.Haptics.output = _pad;
        Kestrin.Platform.Haptics.PlayPreset(HapticPreset.Failure);
        // Failure has already sent its first pulse when the pad disappears. Success then finds no
        // available output: it adds its log line but no pulse, which gives two lines and one
        // pulse.
        _pad.connected = false;
        Kestrin.Platform.Haptics.PlayPreset(HapticPreset.Success);
        Assert.Single(_pad.pulses);
        Assert.Equal(2, LogLines().Length);
    }

    /// <summary>
    /// The rows fit left = amplitude × (1 − 0.7 × frequency) and right = amplitude × (0.3 + 0.7 ×
    /// frequency). For 0.5 and 0.5 both are 0.5 × 0.65 = 0.325. Inputs are limited to 0 to 1 first,
    /// so 2 and -1 give the same result as 1 and 0, and a NaN amplitude counts as no strength.
    /// </summary>
    [Theory]
    // amplitude, frequency, expected left, expected right
    [InlineData(1f, 0f, 1f, 0.3f)]
    [InlineData(1f, 1f, 0.3f, 1f)]
    [InlineData(0.5f, 0.5f, 0.325f, 0.325f)]
    [InlineData(2f, -1f, 1f, 0.3f)]
    [InlineData(float.NaN, 0.5f, 0f, 0f)]
    public void Constant_patterns_split_strength_between_the_motors_by_sharpness(float amplitude, float frequency, float left, float right)
    {
        var p = HapticPatterns.Constant(amplitude, frequency, 0.3f);
        Assert.Equal(left, p.left, 0.001f);
        Assert.Equal(right, p.right, 0.001f);
        Assert.Equal(0.3f, p.duration);
    }

    [Fact]
    public void An_unwritable_log_gives_one_warning_and_haptics_carry_on()
    {
        Directory.CreateDirectory(_folder);
        // An ordinary file takes the place of the log's parent folder, so the write fails whatever
        // rights the test runs with.
        var blocker = Path.Combine(_folder, "not-a-folder");
        File.WriteAllText(blocker, "x");
        DataFolder.path = Path.Combine(blocker, "data");
        using var log = new CapturingLogSink();
        Kestrin.Platform.Haptics.output = _pad;
        Kestrin.Platform.Haptics.PlayPreset(HapticPreset.LightImpact);
        Kestrin.Platform.Haptics.PlayPreset(HapticPreset.LightImpact);
        // Both requests fail to write, but only the first failure is reported, and each still
        // sends its pulse.
        Assert.Equal(1, log.Count("haptics event log could not be written"));
        Assert.Equal(2, _pad.pulses.Count);
    }
}
