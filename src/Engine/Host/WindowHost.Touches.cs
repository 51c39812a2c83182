using System.Numerics;

namespace Kestrin.Engine;

public static partial class WindowHost
{
    /// <summary>
    /// Turns the touch points present each frame into touches with phases: a new finger begins, a finger that
    /// moved is moving, one that did not is stationary, and a finger that is gone is reported once as ended at
    /// its last position.
    /// </summary>
    internal sealed class TouchTracker
    {
        readonly Touch[] _previous = new Touch[InputFrame.MaxTouches];
        int _previousCount;

        /// <summary>Writes this frame's touches into <paramref name="output"/> and returns how many there are.</summary>
        public int Update(ReadOnlySpan<(int id, Vector2 position)> points, Touch[] output)
        {
            int n = 0;
            for (int i = 0; i < points.Length && n < output.Length; i++)
            {
                var (id, pos) = points[i];
                var t = new Touch { fingerId = id, position = pos, phase = TouchPhase.Began };
                for (int j = 0; j < _previousCount; j++)
                {
                    var p = _previous[j];
                    if (p.fingerId != id || p.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                    t.deltaPosition = pos - p.position;
                    t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
                    break;
                }
                output[n++] = t;
            }
            for (int j = 0; j < _previousCount && n < output.Length; j++)
            {
                var p = _previous[j];
                if (p.phase is TouchPhase.Ended or TouchPhase.Canceled) continue;
                bool present = false;
                for (int i = 0; i < points.Length; i++)
                    if (points[i].id == p.fingerId) { present = true; break; }
                if (!present) output[n++] = new Touch { fingerId = p.fingerId, position = p.position, phase = TouchPhase.Ended };
            }
            Array.Copy(output, _previous, n);
            _previousCount = n;
            return n;
        }
    }
}
