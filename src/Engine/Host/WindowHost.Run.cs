using System.Runtime.ExceptionServices;
using Raylib_cs;

namespace Kestrin.Engine;

public static partial class WindowHost
{
    /// <summary>
    /// True while <see cref="Run"/> runs: the frames stepped now are drawn, the first one also when it is stepped
    /// before the renderer is up.
    /// </summary>
    internal static bool drawsFrames { get; private set; }

    /// <summary>
    /// Opens the window and runs frames until it closes, <see cref="Application.Quit"/> is asked, or the
    /// frame limit is reached. Returns the process exit code. Without a display it logs why and returns 2
    /// without touching the native library. F11 switches between the window and full screen.
    /// </summary>
    public static int Run(WindowHostOptions options)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display found (neither DISPLAY nor WAYLAND_DISPLAY is set): the game needs a desktop session. Use --headless to run without a window.");
            return 2;
        }
        Application.isHeadless = false;
        FirstFrame.Announce();
        drawsFrames = true;
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        if (options.antialiasing) flags |= ConfigFlags.Msaa4xHint;
        bool fit = options.width <= 0 || options.height <= 0;
        RaylibLog.Install();
        // With the window's size given, the first frame is stepped on the preparation thread too, once the scene
        // is built, while the window opens; the frame loop then only draws it. Fitted to the monitor, the size is
        // known only once the window is open, and the first frame is stepped there as every other.
        using var audioOpened = new ManualResetEventSlim(false);
        var ahead = options.prepare is null || fit ? null : new FirstFrameAhead(options, audioOpened);
        using var preparation = options.prepare is null ? null : new Preparation(ahead is null ? options.prepare : ahead.Run);
        // The interface font the first frame's texts need is read and checked beside the window's opening (it
        // touches no graphics context; its atlases are made on this thread when first drawn).
        var font = Task.Run(static () => Font.defaultFont);
        // The audio device is opened before the window (it needs none) so that the first frame's sounds, started
        // by a step ahead, reach it as they would from the frame loop.
        NativeAudio.Open();
        audioOpened.Set();
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(fit ? 540 : options.width, fit ? 1163 : options.height, options.title);
        if (!Raylib.IsWindowReady())
        {
            try { preparation?.Finish(); }
            finally
            {
                drawsFrames = false;
                ScreenCapture.pending.Clear();
                NativeAudio.Close();
            }
            Console.Error.WriteLine("The window could not be opened.");
            return 3;
        }
        var input = new RaylibInputSource();
        try
        {
            if (fit) FitToMonitor();
            Raylib.SetWindowMinSize(120, 200);
            font.GetAwaiter().GetResult();
            // The preparation ran without a graphics context, as it would before the window opened: it is
            // done before the renderer comes up.
            preparation?.Finish();
            RenderBackend.Startup();
            Input.source = options.inputSource ?? input;
            var state = new WindowState();
            int frame = 0;
            // The frame length is measured from one presented frame to the next, like raylib's own frame time,
            // but from here rather than from the window's opening: the wait for the preparation is no frame.
            long lastPresented = System.Diagnostics.Stopwatch.GetTimestamp();
            float lastFrameSeconds = 0f;
            // A first frame stepped ahead that asked to quit ends as a stepped frame does, undrawn.
            if (ahead is { stepped: true } && EngineRuntime.quitRequested) EngineRuntime.EndFrameSteppedAhead();
            while (!Raylib.WindowShouldClose() && !EngineRuntime.quitRequested)
            {
                if (state.Watch())
                {
                    // Minimised or hidden: the game is paused and nothing is stepped or drawn.
                    Raylib.WaitTime(0.05);
                    Raylib.PollInputEvents();
                    continue;
                }
                if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
                frame++;
                Screen.width = Raylib.GetScreenWidth();
                Screen.height = Raylib.GetScreenHeight();
                float dt = options.fixedFrameSeconds > 0 ? options.fixedFrameSeconds : lastFrameSeconds;
                if (frame == 1 && ahead is { stepped: true }) EngineRuntime.EndFrameSteppedAhead();
                else EngineRuntime.Step(dt);
                if (EngineRuntime.quitRequested) break;
                long mark = FrameProbe.Start();
                Raylib.BeginDrawing();
                if (!RenderSystem.ClearsWindow()) Raylib.ClearBackground(new Raylib_cs.Color(135, 190, 235, 255));
                FrameProbe.Stop(Probes.Begin, mark);
                EngineRuntime.Render();
                mark = FrameProbe.Start();
                TakePendingScreenshots();
                bool shoot = options.screenshotPath is not null && frame >= options.screenshotFrame;
                if (shoot) SaveScreen(options.screenshotPath!);
                FrameProbe.Stop(Probes.Screenshots, mark);
                mark = FrameProbe.Start();
                Raylib.EndDrawing();
                FrameProbe.Stop(Probes.Present, mark);
                long presented = System.Diagnostics.Stopwatch.GetTimestamp();
                lastFrameSeconds = (float)System.Diagnostics.Stopwatch.GetElapsedTime(lastPresented, presented).TotalSeconds;
                lastPresented = presented;
                if (frame == 1) FirstFrame.MarkPresented();
                if (shoot) break;
                if (options.maxFrames > 0 && frame >= options.maxFrames) break;
            }
            EngineRuntime.Quit();
        }
        finally
        {
            drawsFrames = false;
            Input.source = null;
            ScreenCapture.pending.Clear();
            RenderBackend.Shutdown();
            GpuTextures.UnloadAll();
            NativeAudio.Close();
            Raylib.CloseWindow();
        }
        return 0;
    }

    /// <summary>Bucket keys of the host's own parts of a frame, for <see cref="FrameProbe"/>.</summary>
    static class Probes
    {
        public static readonly int Begin = FrameProbe.Key("begin drawing");
        public static readonly int Screenshots = FrameProbe.Key("screenshots");
        public static readonly int Present = FrameProbe.Key("end drawing and present");
    }

    static void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = FitPortrait(mw, mh);
        Raylib.SetWindowSize(w, h);
        var origin = Raylib.GetMonitorPosition(monitor);
        Raylib.SetWindowPosition((int)origin.X + (mw - w) / 2, (int)origin.Y + (mh - h) / 2);
        Raylib.PollInputEvents();
    }

    static void ToggleFullScreen()
    {
        Raylib.ToggleBorderlessWindowed();
        Screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    static void TakePendingScreenshots()
    {
        var pending = ScreenCapture.pending;
        for (int i = 0; i < pending.Count; i++) SaveScreen(pending[i]);
        pending.Clear();
    }

    /// <summary>Saves the frame drawn so far (call before the frame ends, while the back buffer holds it).</summary>
    static void SaveScreen(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"[Screenshot] The screenshot folder for '{path}' could not be made: {e.Message}");
            return;
        }
        Rlgl.DrawRenderBatchActive(); // 2D calls wait in raylib's batch until the frame ends
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) Log.Error($"[Screenshot] The screenshot '{path}' could not be written.");
    }

    /// <summary>
    /// The preparation followed by the first frame's step, on the preparation thread: the screen has the size the
    /// window is opened at, input comes from the script (a window has nothing to report before it opens), and the
    /// step waits for the audio device, so that the sounds it starts are handed to it in the same frame. Nothing
    /// in a step reaches the graphics context before the renderer is up, as in a headless run. Then the text
    /// atlases the frame draws with are started on the thread pool. The frame is ended
    /// (<see cref="EngineRuntime.EndFrameSteppedAhead"/>) by the frame loop.
    /// </summary>
    sealed class FirstFrameAhead(WindowHostOptions options, ManualResetEventSlim audioOpened)
    {
        /// <summary>True once the first frame's step has run.</summary>
        public bool stepped { get; private set; }

        public void Run()
        {
            options.prepare!();
            Screen.width = options.width;
            Screen.height = options.height;
            audioOpened.Wait();
            Input.source = options.inputSource;
            try
            {
                EngineRuntime.StepAhead(options.fixedFrameSeconds > 0 ? options.fixedFrameSeconds : 0f);
            }
            finally
            {
                Input.source = null;
            }
            stepped = true;
            // The interface's text atlases for this frame are drawn beside the window's opening and the 3D draw.
            if (EngineSystems.Find<UiSystem>() is { } ui) AtlasesAhead.AskForScreenTexts(ui);
        }
    }

    /// <summary>
    /// Runs the host's preparation on a thread of its own; <see cref="Finish"/> waits for it and throws what it
    /// threw. Disposing waits too (so nothing of it still runs once the window is gone) but throws nothing.
    /// </summary>
    sealed class Preparation : IDisposable
    {
        readonly Thread _thread;
        ExceptionDispatchInfo? _failure;
        bool _finished;

        public Preparation(Action work)
        {
            // A large stack, like the main thread's: building a scene walks deep object hierarchies.
            _thread = new Thread(() =>
            {
                try { work(); }
                catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
            }, 16 * 1024 * 1024) { Name = "Kestrin preparation" };
            _thread.Start();
        }

        public void Finish()
        {
            _thread.Join();
            if (_finished) return;
            _finished = true;
            _failure?.Throw();
        }

        public void Dispose()
        {
            _thread.Join();
            _finished = true;
        }
    }

    /// <summary>Follows minimising, hiding and focus, and tells the engine when they change.</summary>
    sealed class WindowState
    {
        bool _paused;
        bool _focused = true;

        /// <summary>Reports changes; true while the window is minimised or hidden.</summary>
        public bool Watch()
        {
            bool paused = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
            if (paused != _paused)
            {
                _paused = paused;
                EngineRuntime.Pause(paused);
            }
            bool focused = Raylib.IsWindowFocused();
            if (focused != _focused)
            {
                _focused = focused;
                Application.focused = focused;
                EngineRuntime.Focus(focused);
            }
            return paused;
        }
    }
}
