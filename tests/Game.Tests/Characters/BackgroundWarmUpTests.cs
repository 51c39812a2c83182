extern alias game;

using System.Numerics;
using Kestrin.Engine;
using Kestrin.Platform;

namespace Kestrin.Game.Tests.Characters;

/// <summary>
/// The physics and advert warm-ups started at the first home run beside the game on threads of their own and
/// change nothing in it (and do not start in a headless process unless asked): the runner's first fall, the objects of the scene, the sounds playing, the log's warnings
/// and the stored preferences are the same with and without them.
/// </summary>
public sealed class BackgroundWarmUpTests : IDisposable
{
    // The fixture's game is headless, where the warm-ups run only when asked to.
    public BackgroundWarmUpTests()
    {
        PhysicsWarmUp.inHeadless = true;
        AdCodeWarmUp.inHeadless = true;
    }

    public void Dispose()
    {
        PhysicsWarmUp.on = true;
        AdCodeWarmUp.on = true;
        PhysicsWarmUp.inHeadless = false;
        AdCodeWarmUp.inHeadless = false;
        RagdollWarmUp.on = true;
        RagdollWarmUp.pending = true;
    }

    [Fact]
    public void A_headless_process_starts_neither_unless_asked()
    {
        PhysicsWarmUp.inHeadless = false;
        AdCodeWarmUp.inHeadless = false;
        PhysicsWarmUp.pending = true;
        AdCodeWarmUp.pending = true;
        using var f = new GameFixture();

        Assert.True(PhysicsWarmUp.pending);
        Assert.True(AdCodeWarmUp.pending);
    }

    sealed record Outcome(int deathFrame, List<Vector3> limbs, List<string> objects, List<string> sounds, List<string> warnings, string prefs);

    [Fact]
    public void The_first_fall_and_the_scene_are_the_same_with_and_without_the_warm_ups()
    {
        var with = Play(warm: true);
        var without = Play(warm: false);

        Assert.Equal(without.deathFrame, with.deathFrame);
        Assert.Equal(without.limbs.Count, with.limbs.Count);
        for (int i = 0; i < with.limbs.Count; i++)
            Assert.True(Vector3.Distance(with.limbs[i], without.limbs[i]) < 1e-4f, $"limb {i}: {with.limbs[i]} against {without.limbs[i]}");
        Assert.Equal(without.objects, with.objects);
        Assert.Equal(without.sounds, with.sounds);
        Assert.Equal(without.warnings, with.warnings);
        Assert.Equal(without.prefs, with.prefs);
    }

    /// <summary>Runs the tutorial without input until the runner falls, with the warm-ups started at home or not.</summary>
    static Outcome Play(bool warm)
    {
        // The ragdoll fall plays either way: only the background warm-ups differ.
        RagdollWarmUp.pending = true;
        PhysicsWarmUp.on = warm;
        PhysicsWarmUp.pending = true;
        AdCodeWarmUp.on = warm;
        AdCodeWarmUp.pending = true;
        var sink = new WarningSink();
        Log.AddSink(sink);
        try
        {
            using var f = new GameFixture();
            Assert.Equal(!warm, PhysicsWarmUp.pending);
            Assert.Equal(!warm, AdCodeWarmUp.pending);
            int frame = TutorialFall.PlayUntilFall(f);
            if (warm) Assert.True(SpinWait.SpinUntil(() => PhysicsWarmUp.done && AdCodeWarmUp.done, TimeSpan.FromSeconds(30)), "a warm-up never finished");
            var limbs = TutorialFall.LimbsHalfASecondLater(f);
            var objects = EngineObject.FindObjectsOfType<Transform>(includeInactive: true)
                .Select(t => t.gameObject.name).Order(StringComparer.Ordinal).ToList();
            var sounds = EngineObject.FindObjectsOfType<AudioSource>(includeInactive: true)
                .Where(s => s.isPlaying).Select(s => s.gameObject.name).Order(StringComparer.Ordinal).ToList();
            PlayerPrefs.Save();
            // The stored keys (values such as the session's start time differ from run to run).
            var prefs = File.Exists(PlayerPrefs.path)
                ? string.Join(",", System.Text.Json.JsonDocument.Parse(File.ReadAllText(PlayerPrefs.path)).RootElement.GetProperty("entries").EnumerateObject().Select(p => p.Name).Order(StringComparer.Ordinal))
                : "";
            return new Outcome(frame, limbs, objects, sounds, sink.Lines(), prefs);
        }
        finally { Log.RemoveSink(sink); }
    }

    sealed class WarningSink : ILogSink
    {
        readonly List<string> _lines = new();
        public void Write(in LogEntry entry)
        {
            if (entry.level >= LogLevel.Warning) lock (_lines) _lines.Add(entry.message);
        }
        public List<string> Lines() { lock (_lines) return _lines.ToList(); }
    }
}
