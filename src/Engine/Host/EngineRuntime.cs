namespace Kestrin.Engine;

/// <summary>
/// The frame loop. One <see cref="Step"/> runs a whole frame in this order: clock, input, fixed steps
/// (scripts, then each system's physics step with contact callbacks), first-frame steps of new behaviours,
/// frame steps, timed tasks and delayed calls, animation and tweens, late-frame steps, deferred destruction
/// and scene loads. Rendering is the windowed host's business, after the step.
/// </summary>
public static class EngineRuntime
{
    static double s_fixedAccumulator;

    /// <summary>Raised after each frame, for hosts (saving preferences, statistics).</summary>
    public static event Action? frameEnded;

    public static bool isQuitting => Lifecycle.Quitting;

    /// <summary>Set by <see cref="Application.Quit"/>; hosts stop after the current frame.</summary>
    public static bool quitRequested { get; internal set; }

    public static void Step(float unscaledDeltaTime)
    {
        StepWithoutFrameEnd(unscaledDeltaTime);
        frameEnded?.Invoke();
    }

    /// <summary>
    /// Runs a frame's step on another thread than the one that goes on with the frames (the window host steps
    /// the first frame while its window opens): the same step as <see cref="Step"/> without raising
    /// <see cref="frameEnded"/>, which <see cref="EndFrameSteppedAhead"/> raises later on the frame loop's thread.
    /// </summary>
    internal static void StepAhead(float unscaledDeltaTime) => StepWithoutFrameEnd(unscaledDeltaTime);

    /// <summary>Ends a frame stepped by <see cref="StepAhead"/>, on the frame loop's thread, as <see cref="Step"/> ends its own.</summary>
    internal static void EndFrameSteppedAhead()
    {
        FrameProbe.OnMainThread();
        frameEnded?.Invoke();
    }

    static void StepWithoutFrameEnd(float unscaledDeltaTime)
    {
        Lifecycle.InFrame = true;
        FrameProbe.OnMainThread();
        long mark = FrameProbe.Start();
        try
        {
            Time.BeginFrame(unscaledDeltaTime);
            Input.BeginFrame();
            EngineSystems.Find<GestureSystem>()?.Poll();
            mark = Phase(Probes.Input, mark);

            s_fixedAccumulator += Time.deltaTime;
            float fixedDt = Time.fixedDeltaTime;
            int maxSteps = Math.Max(1, (int)MathF.Ceiling(Time.maximumDeltaTime / fixedDt));
            int steps = 0;
            while (s_fixedAccumulator >= fixedDt - 1e-6 && steps < maxSteps)
            {
                s_fixedAccumulator -= fixedDt;
                steps++;
                Time.AdvanceFixed();
                Time.inFixedTimeStep = true;
                try
                {
                    Lifecycle.RunFixedUpdate();
                    mark = Phase(Probes.FixedScripts, mark);
                    var systems = EngineSystems.All;
                    for (int i = 0; i < systems.Count; i++)
                    {
                        systems[i].FixedStep(fixedDt);
                        mark = SystemPhase(systems[i], 0, "fixed", mark);
                    }
                }
                finally
                {
                    Time.inFixedTimeStep = false;
                }
            }
            if (s_fixedAccumulator > fixedDt) s_fixedAccumulator = 0;

            Lifecycle.RunStarts();
            mark = Phase(Probes.Starts, mark);
            Lifecycle.RunUpdate();
            mark = Phase(Probes.Update, mark);
            Coroutines.Tick();
            DelayedCalls.Tick();
            mark = Phase(Probes.Tasks, mark);
            {
                var systems = EngineSystems.All;
                for (int i = 0; i < systems.Count; i++)
                {
                    systems[i].AfterUpdate();
                    mark = SystemPhase(systems[i], 1, "after update", mark);
                }
            }
            Lifecycle.RunLateUpdate();
            mark = Phase(Probes.LateUpdate, mark);
            {
                var systems = EngineSystems.All;
                for (int i = 0; i < systems.Count; i++)
                {
                    systems[i].AfterLateUpdate();
                    mark = SystemPhase(systems[i], 2, "after late update", mark);
                }
            }
            Lifecycle.RunDeferredDestroys();
            SceneManager.ProcessPendingLoad();
            Input.EndFrame();
            Phase(Probes.Destroys, mark);
        }
        finally
        {
            Lifecycle.InFrame = false;
        }
    }

    /// <summary>Steps <paramref name="frames"/> frames of equal length.</summary>
    public static void StepFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames && !quitRequested; i++) Step(frameSeconds);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public static void StepSeconds(float seconds, float frameSeconds = 1f / 60f)
    {
        int frames = (int)MathF.Ceiling(seconds / frameSeconds - 1e-4f);
        StepFrames(frames, frameSeconds);
    }

    /// <summary>Draws the current frame through every system (windowed host only).</summary>
    public static void Render()
    {
        // Without a window there is no graphics context: no system may reach the native library.
        if (!RenderBackend.isReady) return;
        var systems = EngineSystems.All;
        long mark = FrameProbe.Start();
        for (int i = 0; i < systems.Count; i++)
        {
            systems[i].Render();
            mark = SystemPhase(systems[i], 3, "render", mark);
        }
    }

    /// <summary>Bucket keys of the frame's phases, for <see cref="FrameProbe"/>.</summary>
    static class Probes
    {
        public static readonly int Input = FrameProbe.Key("input");
        public static readonly int FixedScripts = FrameProbe.Key("fixed scripts");
        public static readonly int Starts = FrameProbe.Key("starts");
        public static readonly int Update = FrameProbe.Key("update scripts");
        public static readonly int Tasks = FrameProbe.Key("timed tasks");
        public static readonly int LateUpdate = FrameProbe.Key("late update scripts");
        public static readonly int Destroys = FrameProbe.Key("destroys and scene loads");
    }

    /// <summary>Adds the time since <paramref name="mark"/> to a phase and starts the next one.</summary>
    static long Phase(int key, long mark)
    {
        if (mark == 0) return 0;
        FrameProbe.Stop(key, mark);
        return FrameProbe.Start();
    }

    static long SystemPhase(EngineSystem system, int phase, string phaseName, long mark)
    {
        if (mark == 0) return 0;
        FrameProbe.StopSystem(system, phase, phaseName, mark);
        return FrameProbe.Start();
    }

    /// <summary>
    /// Runs the quit steps of every live behaviour, then destroys every object and saves the preferences.
    /// A save that fails is logged (<see cref="PlayerPrefs.lastSaveError"/> keeps why), never thrown.
    /// </summary>
    public static void Quit()
    {
        Lifecycle.Quit();
        PlayerPrefs.TrySave();
    }

    /// <summary>Tells every live behaviour that the application went to the background (true) or came back (false).</summary>
    public static void Pause(bool paused) => Lifecycle.ForEachLiveBehaviour(b => b.CallOnApplicationPause(paused));

    public static void Focus(bool focused) => Lifecycle.ForEachLiveBehaviour(b => b.CallOnApplicationFocus(focused));

    /// <summary>Forgets every scene, object, task and system state: a fresh engine, for tests.</summary>
    public static void Reset()
    {
        Lifecycle.Reset();
        Coroutines.Reset();
        DelayedCalls.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        EngineSystems.ResetAll();
        FirstFrame.Reset();
        s_fixedAccumulator = 0;
        quitRequested = false;
        frameEnded = null;
    }
}
