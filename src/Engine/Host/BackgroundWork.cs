namespace Kestrin.Engine;

/// <summary>
/// One low-priority worker thread that makes assets ahead of their first use (deferred sounds and pictures),
/// so the main thread finds them ready. Work is done in the order it was queued. Each item must be safe to run
/// beside the main thread and safe to run on it too: the assets it makes are also made on demand when the main
/// thread gets there first (see <see cref="AudioClip.Make"/>, <see cref="Texture2D.Paint"/>). A failing item is
/// logged and the next one runs. The thread never keeps the process alive.
/// </summary>
public static class BackgroundWork
{
    static readonly Queue<Action> s_queue = new();
    static readonly object s_gate = new();
    static Thread? s_thread;
    static int s_running;

    /// <summary>Items queued or running.</summary>
    public static int pending
    {
        get { lock (s_gate) return s_queue.Count + s_running; }
    }

    public static void Enqueue(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (s_gate)
        {
            s_queue.Enqueue(work);
            if (s_thread is null)
            {
                s_thread = new Thread(Run) { IsBackground = true, Name = "Kestrin background work", Priority = ThreadPriority.BelowNormal };
                s_thread.Start();
            }
            else
            {
                Monitor.PulseAll(s_gate);
            }
        }
    }

    /// <summary>Blocks until every queued item has run, or the timeout passes; true when the queue is empty (tests, tools).</summary>
    public static bool WaitUntilIdle(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (s_gate)
        {
            while (s_queue.Count + s_running > 0)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(s_gate, left);
            }
            return true;
        }
    }

    static void Run()
    {
        while (true)
        {
            Action work;
            lock (s_gate)
            {
                while (s_queue.Count == 0)
                {
                    Monitor.PulseAll(s_gate); // wakes WaitUntilIdle
                    Monitor.Wait(s_gate);
                }
                work = s_queue.Dequeue();
                s_running++;
            }
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
            finally
            {
                lock (s_gate)
                {
                    s_running--;
                    Monitor.PulseAll(s_gate);
                }
            }
        }
    }
}
