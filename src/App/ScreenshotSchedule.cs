using Kestrin.Engine;

namespace Kestrin.App;

/// <summary>Saves the window at chosen frames (counted from 1, as the window host counts them).</summary>
internal sealed class ScreenshotSchedule
{
    readonly List<(int frame, string path)> _shots;
    int _frame;

    public ScreenshotSchedule(List<(int frame, string path)> shots)
    {
        _shots = shots;
        for (int i = 0; i < _shots.Count; i++) _shots[i] = (_shots[i].frame, Path.GetFullPath(_shots[i].path));
    }

    /// <summary>The last frame that is saved.</summary>
    public int lastFrame
    {
        get
        {
            int last = 0;
            foreach (var (frame, _) in _shots) last = Math.Max(last, frame);
            return last;
        }
    }

    /// <summary>Runs after each step, before the frame is drawn; the picture is taken once it is.</summary>
    public void OnFrameEnded()
    {
        _frame++;
        foreach (var (frame, path) in _shots)
            if (frame == _frame) ScreenCapture.CaptureScreenshot(path);
    }
}
