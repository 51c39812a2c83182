/*
 * Start registers an iterator task and runs it up to its first wait; each later Tick resumes the
 * tasks whose wait is over. Advance does the running and Wait records what was yielded, for
 * IsReady to test. Stopping only marks a task done: it stays in s_all until Compact drops it at
 * the end of Tick.
 */
using System.Collections;

namespace Kestrin.Engine;

/// <summary>Runs the timed tasks of every behaviour, once per frame, in the order they were started.</summary>
internal static class Coroutines
{
    static readonly List<Coroutine> s_all = new(128);

    internal static int Count => s_all.Count;

    /// <summary>
    /// The task is listed before its first step, so Advance can take it off the owner's list if it
    /// finishes at once; the returned handle may already be done.
    /// </summary>
    internal static Coroutine Start(ScriptBehaviour owner, IEnumerator routine)
    {
        var c = new Coroutine(owner, routine);
        (owner._coroutines ??= new List<Coroutine>(2)).Add(c);
        s_all.Add(c);
        Advance(c);
        return c;
    }

    internal static void StopAll(ScriptBehaviour owner)
    {
        var list = owner._coroutines;
        if (list is null) return;
        for (int i = 0; i < list.Count; i++) list[i].Stop();
        list.Clear();
    }

    internal static void Tick()
    {
        int frame = Time.frameCount;
        // Tasks started during this walk have already run their first step and wait for a later frame.
        int count = s_all.Count;
        // Indexes stay valid because s_all only grows at its end during the walk.
        for (int i = 0; i < count; i++)
        {
            var c = s_all[i];
            if (c.isDone) continue;
            if (!c.owner.IsLiveObject) { c.Stop(); continue; }
            if (frame < c.notBeforeFrame || !IsReady(c)) continue;
            Advance(c);
        }
        Compact();
    }

    static bool IsReady(Coroutine c)
    {
        switch (c.waitingOn)
        {
            case null:
                return true;
            case WaitForSeconds:
                return Time.timeAsDouble >= c.waitUntil;
            case WaitForSecondsRealtime:
                return Time.realtimeSinceStartupAsDouble >= c.waitUntil;
            case WaitUntil wu:
                return Evaluate(c, wu.predicate, true);
            case WaitWhile ww:
                return Evaluate(c, ww.predicate, false);
            // Resumes in the same tick if the other task finishes earlier in the walk, otherwise
            // at a later one.
            case Coroutine other:
                return other.isDone;
            default:
                return true;
        }
    }

    /// <summary>
    /// A predicate that throws ends its task, and the false result keeps Tick from advancing it.
    /// </summary>
    static bool Evaluate(Coroutine c, Func<bool> predicate, bool readyWhen)
    {
        try
        {
            return predicate() == readyWhen;
        }
        catch (Exception e)
        {
            Log.Exception(e, c.owner);
            c.Stop();
            return false;
        }
    }

    static void Advance(Coroutine c)
    {
        while (!c.isDone && c.stack.Count > 0)
        {
            var top = c.stack[^1];
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, c.owner);
                c.Stop();
                break;
            }
            if (c.isDone) break; // stopped from inside its own step
            if (!moved)
            {
                c.stack.RemoveAt(c.stack.Count - 1);
                continue; // resume the enclosing routine in the same step
            }
            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // The inner routine starts in this same step, and the one below it on the stack
                // resumes only when it runs out.
                c.stack.Add(nested);
                continue;
            }
            Wait(c, yielded);
            return;
        }
        if (c.stack.Count == 0) c.isDone = true;
        c.owner._coroutines?.Remove(c);
    }

    static void Wait(Coroutine c, object? yielded)
    {
        c.waitingOn = yielded;
        // Even a zero-second wait lasts until the next frame. A 0.5 s wait begun at 2.0 ends at
        // 2.5, so with frames at 2.4 and 2.6 it resumes at 2.6.
        c.notBeforeFrame = Time.frameCount + 1;
        switch (yielded)
        {
            case WaitForSeconds w:
                c.waitUntil = Time.timeAsDouble + w.seconds;
                break;
            case WaitForSecondsRealtime r:
                c.waitUntil = Time.realtimeSinceStartupAsDouble + r.seconds;
                break;
        }
    }

    /// <summary>
    /// Shifts unfinished tasks down, keeping start order: [A, done, C] becomes [A, C] with w = 2,
    /// and the last slot is cut.
    /// </summary>
    static void Compact()
    {
        int w = 0;
        for (int r = 0; r < s_all.Count; r++)
            if (!s_all[r].isDone) s_all[w++] = s_all[r];
        if (w < s_all.Count) s_all.RemoveRange(w, s_all.Count - w);
    }

    internal static void Reset() => s_all.Clear();
}
