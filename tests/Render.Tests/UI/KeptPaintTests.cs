/*
 * Compares two recordings of the same interface: one painted with the painter's kept paints and
 * one with keeping switched off. The test opens the process's window, builds a small scene, paints
 * it twice so that paints are held, applies one named change, then paints it once each way. Paint
 * records the quads of a frame and Lines turns them into text, so a mismatch shows as a differing
 * line. The recorder, the keeping switch, the screen size and the engine are static state shared
 * by the cases, so Build resets the engine and screen and Paint puts its two switches back.
 */
using System.Numerics;
using Kestrin.Engine;
using RL = Raylib_cs;

namespace Kestrin.Render.Tests.UI;

/// <summary>
/// The interface painter keeps what each graphic sent to the batch and sends it again while nothing it was made
/// from has changed. After each kind of change, a frame painted with the kept paints must send exactly the quads
/// (texture, colour, corners, in order) that a frame worked out afresh sends. Drawn in this process's own window.
/// </summary>
public sealed class KeptPaintTests
{
    /// <summary>
    /// Handles to the parts of the interface that Apply alters. Build fills each field before it
    /// returns the scene, which is why they are declared non-null.
    /// </summary>
    sealed class Scene
    {
        public Canvas canvas = null!;
        public CanvasScaler scaler = null!;
        public RectTransform parent = null!;
        public Image panel = null!;
        public Image bar = null!;
        public Text title = null!;
        public Text score = null!;
        public Outline outline = null!;
        public CanvasGroup group = null!;
    }

    static Scene Build()
    {
        // The cases run in one process, so each starts from a reset engine. The screen size is set
        // again because the "window resized" case leaves it at 400 by 700.
        EngineRuntime.Reset();
        Screen.width = 360;
        Screen.height = 640;
        var s = new Scene();
        s.canvas = UiFactory.Canvas("Canvas");
        // Takes the scaler already on the canvas or adds one, so the "canvas rescaled" case has
        // one to change.
        s.scaler = s.canvas.GetComponent<CanvasScaler>() ?? s.canvas.gameObject.AddComponent<CanvasScaler>();
        s.parent = UiFactory.Node(s.canvas.transform, "Card", new Vector2(900, 1400));
        s.group = s.parent.gameObject.AddComponent<CanvasGroup>();
        var pixels = new Texture2D(32, 32);
        // A gradient gives the texels different colours: red runs from 0 at x = 0 to 1 at x = 31,
        // and green does the same over y.
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 32; x++)
                pixels.SetPixel(x, y, new Color(x / 31f, y / 31f, 0.5f, 1f));
        pixels.Apply();
        // A border of 8 on each side of the 32-pixel texture leaves a 16-pixel middle, so the
        // sliced panel has corners, edges and a centre to paint.
        s.panel = UiFactory.Picture(s.parent.transform, "Panel", Sprite.Create(pixels, border: new Vector4(8, 8, 8, 8)), new Color(0.9f, 0.8f, 0.7f, 1f), new Vector2(700, 500));
        s.panel.type = ImageType.Sliced;
        s.panel.gameObject.AddComponent<Shadow>();
        s.bar = UiFactory.Panel(s.parent.transform, "Bar", new Color(0.2f, 0.6f, 0.3f, 1f), new Vector2(600, 60));
        // Half of the 600-unit width is filled here, 300 units; the "fill amount" case takes it to
        // 0.8, or 480.
        s.bar.type = ImageType.Filled;
        s.bar.fillMethod = FillMethod.Horizontal;
        s.bar.fillAmount = 0.5f;
        s.bar.rectTransform.anchoredPosition = new Vector2(0, -400);
        s.title = UiFactory.Label(s.parent.transform, "Title", "Level 12", 72, Color.white, size: new Vector2(700, 120));
        s.title.rectTransform.anchoredPosition = new Vector2(0, 500);
        s.outline = s.title.gameObject.AddComponent<Outline>();
        s.score = UiFactory.Label(s.parent.transform, "Score", "1,250", 56, new Color(1f, 0.85f, 0.2f, 1f), size: new Vector2(400, 90));
        s.score.rectTransform.anchoredPosition = new Vector2(0, 300);
        EngineRuntime.StepFrames(1);
        return s;
    }

    /// <summary>One frame's interface in the window: laid out, painted, and the quads sent recorded.</summary>
    static ScreenQuadRecorder Paint(UiPainter painter, bool keep)
    {
        // The step comes first so that a change made since the last painting is laid out, and
        // before the recorder is set so that only the painting below is recorded.
        EngineRuntime.StepFrames(1);
        var recorder = new ScreenQuadRecorder();
        ScreenQuadRecorder.current = recorder;
        UiPainter.keepPaints = keep;
        try
        {
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(RL.Color.Black);
            UiSystem.Instance.Walk();
            painter.DrawScreenLayers(UiSystem.Instance.layers);
            RL.Raylib.EndDrawing();
        }
        finally
        {
            // Both are static and would leak into later paintings, so they are put back even when
            // drawing throws.
            ScreenQuadRecorder.current = null;
            UiPainter.keepPaints = true;
        }
        return recorder;
    }

    /// <summary>
    /// Gives one header line per run and one indented line per corner, in the order sent. The R
    /// format round-trips a float, so equal text means equal coordinates, with no tolerance.
    /// </summary>
    static List<string> Lines(ScreenQuadRecorder r)
    {
        var lines = new List<string>();
        foreach (var run in r.runs)
        {
            lines.Add($"run texture {run.texture} colour {run.r},{run.g},{run.b},{run.a}");
            foreach (var c in run.corners) lines.Add($"  {c.X:R} {c.Y:R} {c.Z:R} {c.W:R}");
        }
        return lines;
    }

    /// <summary>
    /// Makes the one change that the case names. Most cases touch a single property, while the two
    /// off-and-on cases paint a frame in between; an unknown name throws, so a name added to
    /// Changes needs a branch here.
    /// </summary>
    static void Apply(Scene s, string change, UiPainter painter)
    {
        switch (change)
        {
            case "nothing": break;
            case "moved": s.score.rectTransform.anchoredPosition += new Vector2(14, -9); break;
            case "resized": s.panel.rectTransform.sizeDelta = new Vector2(640, 520); break;
            case "recoloured": s.bar.color = new Color(0.8f, 0.1f, 0.1f, 1f); break;
            case "text changed": s.score.text = "1,300"; break;
            case "text emptied": s.score.text = ""; break;
            // Only the parent's position is written. The children keep their own values, yet their
            // quads must move, so kept paints have to notice changes higher up the tree. Turning
            // the parent and fading the group test the same thing.
            case "parent moved": s.parent.anchoredPosition = new Vector2(30, 45); break;
            case "parent turned": s.parent.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f); break;
            case "canvas rescaled": s.scaler.referenceResolution = new Vector2(1000, 2000); break;
            // Only the engine's screen size changes; the real window stays as it was opened.
            case "window resized": Screen.width = 400; Screen.height = 700; break;
            case "faded": s.group.alpha = 0.4f; break;
            case "outline recoloured": s.outline.effectColor = new Color(0.1f, 0.2f, 0.9f, 1f); break;
            case "fill amount": s.bar.fillAmount = 0.8f; break;
            case "sprite swapped": s.panel.sprite = Sprite.Create(new Texture2D(16, 16)); break;
            case "switched off and on":
                // The frame painted while the object is off lets the painter see the graphic leave
                // and come back. The scene ends as it began, so the quads must equal those from
                // before.
                s.score.gameObject.SetActive(false);
                Paint(painter, keep: true);
                s.score.gameObject.SetActive(true);
                break;
            case "component off and on":
                s.title.enabled = false;
                Paint(painter, keep: true);
                s.title.enabled = true;
                break;
            default: throw new ArgumentException(change);
        }
    }

    /// <summary>
    /// Each name must match a branch of Apply. The test also compares some of them by text to
    /// choose what it expects, so renaming one means changing it in three places.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "nothing", "moved", "resized", "recoloured", "text changed", "text emptied", "parent moved", "parent turned",
        "canvas rescaled", "window resized", "faded", "outline recoloured", "fill amount", "sprite swapped",
        "switched off and on", "component off and on",
    };

    [InProcessWindowTheory]
    [MemberData(nameof(Changes))]
    public void A_changed_graphic_is_painted_exactly_as_a_freshly_painted_one(string change)
    {
        InProcessWindow.Open();
        var s = Build();
        var painter = new UiPainter();
        var before = Lines(Paint(painter, keep: true));
        // A second frame: every graphic's paint is now kept.
        Assert.Equal(before, Lines(Paint(painter, keep: true)));
        // The kept painting follows the change directly, while the painter still holds paints made
        // before it; that is where a stale paint would show. The fresh painting then gives the
        // expected result.
        Apply(s, change, painter);
        var kept = Lines(Paint(painter, keep: true));
        var fresh = Lines(Paint(painter, keep: false));
        // Guards against a hollow pass, since two empty recordings would also be equal.
        Assert.True(fresh.Count > 20, $"{change}: only {fresh.Count} lines were painted");
        Assert.Equal(fresh, kept);
        // The panel's shadow and the title's outline (eight copies of each glyph) are painted, in their black.
        string black = change == "faded" ? "colour 0,0,0,51" : "colour 0,0,0,128";
        // Half-transparent black is alpha 128 of 255. In the faded case the group's 0.4 brings it
        // to 51, as 0.5 × 0.4 × 255 = 51.
        int shadowRuns = fresh.Count(l => l.StartsWith("run", StringComparison.Ordinal) && l.EndsWith(black, StringComparison.Ordinal));
        // Nine is one run for the panel's shadow plus eight for the outline's copies. Once the
        // outline is recoloured, only the panel's shadow is still sure to be black.
        Assert.True(shadowRuns >= (change == "outline recoloured" ? 1 : 9), $"{change}: {shadowRuns} runs in the shadows' colour");
        // Three cases end in the state they began in and must paint the same quads as before. The
        // others must differ, which proves that the change reached the painting at all.
        bool shows = change is not ("nothing" or "switched off and on" or "component off and on");
        Assert.True(shows == !before.SequenceEqual(fresh), $"{change}: the change {(shows ? "does not show" : "shows")} in the painted quads");
    }
}

/// <summary>A window of the test process itself (the painter's calls need a graphics context), opened once.</summary>
internal static class InProcessWindow
{
    /// <summary>
    /// Set once the window exists, so later cases reuse it.
    /// </summary>
    static bool s_open;

    public static void Open()
    {
        if (s_open) return;
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        // Raylib reads the hidden-window flag when it creates the window, so it has to be set
        // before InitWindow.
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.HiddenWindow);
        RL.Raylib.InitWindow(360, 640, "Kept paint tests");
        s_open = true;
        // No single case owns the window, so it is closed when the process exits and not after a
        // test.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => RL.Raylib.CloseWindow();
    }
}

/// <summary>A table of cases drawn in this process's window: needs a display (run the render tests under xvfb-run).</summary>
public sealed class InProcessWindowTheoryAttribute : TheoryAttribute
{
    /// <summary>
    /// Setting Skip while the attribute is constructed makes xUnit report the cases as skipped, so
    /// InProcessWindow.Open is not reached without a display.
    /// </summary>
    public InProcessWindowTheoryAttribute()
    {
        if (!Display.available)
            Skip = "No display in the test process: these cases draw in a window of their own; run the render tests under xvfb-run.";
    }
}
