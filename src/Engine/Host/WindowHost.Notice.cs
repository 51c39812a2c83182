using Raylib_cs;

namespace Kestrin.Engine;

public static partial class WindowHost
{
    public const int NoticeWidth = 720;

    /// <summary>
    /// Shows a message in a small window of its own until the player closes it, presses a key or clicks: for a
    /// start-up fault that a player who started the game from the desktop would otherwise never see. Closes by
    /// itself after two minutes, after <paramref name="maxFrames"/> frames, or once frame
    /// <paramref name="screenshotFrame"/> is saved to <paramref name="screenshotPath"/>. Does nothing without a display.
    /// </summary>
    public static void ShowNotice(string title, string message, string? screenshotPath = null, int screenshotFrame = 10, int maxFrames = 0)
    {
        if (!HasDisplay()) return;
        const int Margin = 24, TitleSize = 30, TextSize = 20, LineGap = 8, HintSize = 18;
        const int Fps = 30, Limit = 120 * Fps;
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(NoticeWidth, 240, title);
        if (!Raylib.IsWindowReady()) return;
        try
        {
            Raylib.SetTargetFPS(Fps);
            var lines = Wrap(message, TextSize, NoticeWidth - 2 * Margin);
            int height = Margin + TitleSize + 18 + lines.Count * (TextSize + LineGap) + 24 + HintSize + Margin;
            Raylib.SetWindowSize(NoticeWidth, height);
            var paper = new Raylib_cs.Color(250, 246, 236, 255);
            var ink = new Raylib_cs.Color(40, 36, 32, 255);
            var accent = new Raylib_cs.Color(200, 60, 40, 255);
            var hint = new Raylib_cs.Color(120, 112, 104, 255);
            const string HintText = "Press any key or close this window.";
            for (int frame = 1; !Raylib.WindowShouldClose(); frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(paper);
                Raylib.DrawRectangle(0, 0, NoticeWidth, 8, accent);
                Raylib.DrawText(title, Margin, Margin, TitleSize, accent);
                int y = Margin + TitleSize + 18;
                for (int i = 0; i < lines.Count; i++, y += TextSize + LineGap) Raylib.DrawText(lines[i], Margin, y, TextSize, ink);
                Raylib.DrawText(HintText, Margin, height - Margin - HintSize, HintSize, hint);
                bool shoot = screenshotPath is not null && frame >= screenshotFrame;
                if (shoot) SaveScreen(screenshotPath!);
                Raylib.EndDrawing();
                if (shoot || frame >= Limit || (maxFrames > 0 && frame >= maxFrames)) break;
                if (frame > 3 && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left))) break;
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Breaks <paramref name="text"/> into lines no wider than <paramref name="width"/> pixels in raylib's own font.</summary>
    static List<string> Wrap(string text, int size, int width)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var piece = word;
            // A word wider than the window (a long path) is cut where it reaches the edge.
            while (Raylib.MeasureText(piece, size) > width)
            {
                if (line.Length > 0) { lines.Add(line); line = ""; }
                int n = piece.Length - 1;
                while (n > 1 && Raylib.MeasureText(piece[..n], size) > width) n--;
                lines.Add(piece[..n]);
                piece = piece[n..];
            }
            var candidate = line.Length == 0 ? piece : line + " " + piece;
            if (Raylib.MeasureText(candidate, size) <= width) line = candidate;
            else
            {
                lines.Add(line);
                line = piece;
            }
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
