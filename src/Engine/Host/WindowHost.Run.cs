using Raylib_cs;

namespace Kestrin.Engine;

public static partial class WindowHost
{
    /// <summary>
    /// Opens the window and runs frames until it closes, <see cref="Application.Quit"/> is asked, or the
    /// frame limit is reached. Returns the process exit code. Without a display it logs why and returns 2
    /// without touching the native library.
    /// </summary>
    public static int Run(WindowHostOptions options)
    {
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display found (neither DISPLAY nor WAYLAND_DISPLAY is set): the game needs a desktop session. Use --headless to run without a window.");
            return 2;
        }
        Application.isHeadless = false;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint | ConfigFlags.Msaa4xHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var (w, h) = options.width > 0 && options.height > 0 ? (options.width, options.height) : (540, 1163);
        Raylib.InitWindow(w, h, options.title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened.");
            return 3;
        }
        NativeAudio.Open();
        try
        {
            int frame = 0;
            bool inBackground = false;
            while (!Raylib.WindowShouldClose() && !EngineRuntime.quitRequested)
            {
                // A minimised or hidden window is the application in the background: no frame runs meanwhile.
                bool background = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
                if (background != inBackground)
                {
                    inBackground = background;
                    EngineRuntime.Pause(background);
                }
                if (background)
                {
                    Thread.Sleep(50);
                    Raylib.PollInputEvents();
                    continue;
                }
                frame++;
                Screen.width = Raylib.GetScreenWidth();
                Screen.height = Raylib.GetScreenHeight();
                float dt = options.fixedFrameSeconds > 0 ? options.fixedFrameSeconds : Raylib.GetFrameTime();
                EngineRuntime.Step(dt);
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(135, 190, 235, 255));
                EngineRuntime.Render();
                bool shoot = options.screenshotPath is not null && frame >= options.screenshotFrame;
                if (shoot)
                {
                    Rlgl.DrawRenderBatchActive(); // 2D calls wait in raylib's batch until the frame ends
                    var img = Raylib.LoadImageFromScreen();
                    Raylib.ExportImage(img, options.screenshotPath!);
                    Raylib.UnloadImage(img);
                }
                Raylib.EndDrawing();
                if (shoot) break;
                if (options.maxFrames > 0 && frame >= options.maxFrames) break;
            }
            EngineRuntime.Quit();
        }
        finally
        {
            GpuTextures.UnloadAll();
            NativeAudio.Close();
            Raylib.CloseWindow();
        }
        return 0;
    }
}
