/*
 * Holds delayed rumble pulses from Haptics.Send in a list until AfterUpdate finds them due, plays
 * them and drops them.
 */
using Kestrin.Engine;

namespace Kestrin.Platform;

/// <summary>Sends the later taps of multi-tap presets when their real-time delay has passed.</summary>
public sealed class HapticsSystem : EngineSystem
{
    struct Pending
    {
        public RumblePulse pulse;
        public double due;
        /// <summary>
        /// Kept per pulse, so replacing Haptics.output midway does not redirect taps already
        /// queued.
        /// </summary>
        public IHapticOutput output;
    }

    readonly List<Pending> _pending = new(8);

    public int pendingCount => _pending.Count;

    internal void Schedule(in RumblePulse pulse, IHapticOutput output) =>
        _pending.Add(new Pending { pulse = pulse, due = Time.realtimeSinceStartupAsDouble + pulse.delay, output = output });

    protected override void AfterUpdate()
    {
        double now = Time.realtimeSinceStartupAsDouble;
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            // Waiting pulses slide to the front in order; the slack lets one due at 0.15 play at
            // 0.1499995.
            if (p.due > now + 1e-6) { _pending[kept++] = p; continue; }
            p.output.Rumble(p.pulse.left, p.pulse.right, p.pulse.duration);
        }
        // Cuts the tail of played or already moved entries.
        _pending.RemoveRange(kept, _pending.Count - kept);
    }

    protected override void OnReset() => _pending.Clear();
}
