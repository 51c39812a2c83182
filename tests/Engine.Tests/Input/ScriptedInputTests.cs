/*
 * Tests input scripts from JSON text to what the game sees. InputScript parses the text into
 * steps, or refuses it with a message; ScriptedInput plays those steps as the Input source while
 * the test advances frames of 0.1 s. Most tests run against one button on the fixture's 600 by
 * 1000 screen, and count frames exactly, since a script's timing and the moment it asks the engine
 * to quit are part of what is checked.
 */
using System.Numerics;
using Kestrin.Engine.Tests.UI;

namespace Kestrin.Engine.Tests.Input;

using Input = Kestrin.Engine.Input;

public class ScriptedInputTests : UiFixture
{
    const float FrameSeconds = 0.1f;
    readonly Button _button;
    readonly List<string> _clicks = new();

    public ScriptedInputTests() : base(600, 1000)
    {
        _button = UiFactory.Button(canvas.transform, "Go", "go", new Vector2(400, 200));
        _button.onClick.AddListener(() => _clicks.Add("go"));
        // A script does not start during the engine's first frame. Running that frame here means
        // the first Step of a test is also the script's first frame.
        EngineRuntime.StepFrames(1);
    }

    /// <summary>
    /// Parses the script, failing the test with the parser's own message if it is refused, and
    /// makes it the input source. The folder /shots only serves as a base for screenshot paths.
    /// </summary>
    static ScriptedInput Play(string json)
    {
        Assert.True(InputScript.TryParse(json, "/shots", out var steps, out var error), error);
        var script = new ScriptedInput(steps);
        Input.source = script;
        return script;
    }

    static void Step() => EngineRuntime.Step(FrameSeconds);

    /// <summary>
    /// Steps are numbered from 1 in the messages. One bad step refuses the whole script: in the
    /// jump case the valid wait before it is dropped too, and steps comes back empty. Positions are
    /// fractions of the screen, so 1.5 is out of range, and a key must be given by name, so 32 is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("{}", "must be a list")]
    [InlineData("[{\"seconds\": 1}]", "step 1: \"do\" is missing")]
    [InlineData("[{\"do\": \"wait\", \"seconds\": 1}, {\"do\": \"jump\"}]", "step 2: unknown action \"jump\"")]
    [InlineData("[{\"do\": \"wait\"}]", "needs \"seconds\"")]
    [InlineData("[{\"do\": \"wait\", \"seconds\": -2}]", "\"seconds\" must be")]
    [InlineData("[{\"do\": \"down\", \"at\": [0.5, 1.5]}]", "\"at\" must be [x, y]")]
    [InlineData("[{\"do\": \"down\", \"at\": [0.5]}]", "\"at\" must be [x, y]")]
    [InlineData("[{\"do\": \"move\"}]", "needs \"at\" or \"object\"")]
    [InlineData("[{\"do\": \"keyDown\", \"key\": \"Hyper\"}]", "\"key\" must name a key")]
    [InlineData("[{\"do\": \"keyDown\", \"key\": \"32\"}]", "\"key\" must name a key")]
    [InlineData("[{\"do\": \"keyUp\"}]", "needs \"key\"")]
    [InlineData("[{\"do\": \"waitFor\"}]", "needs \"object\"")]
    [InlineData("[{\"do\": \"screenshot\"}]", "needs \"file\"")]
    [InlineData("[{\"do\": \"press\", \"obj\": \"Canvas/Go\"}]", "unknown field \"obj\"")]
    [InlineData("[{\"do\": \"press\"", "")]
    public void A_wrong_script_is_refused_naming_the_step_and_the_field(string json, string message)
    {
        Assert.False(InputScript.TryParse(json, "/shots", out var steps, out var error));
        Assert.Empty(steps);
        Assert.Contains(message, error);
    }

    [Fact]
    public void A_missing_file_is_refused_with_its_name()
    {
        // The GUID makes sure no such file exists. TryLoad must report that through its result and
        // message, not by throwing.
        var path = Path.Combine(Path.GetTempPath(), "kestrin-no-such-script-" + Guid.NewGuid().ToString("N") + ".json");
        Assert.False(InputScript.TryLoad(path, out _, out var error));
        Assert.Contains(path, error);
    }

    [Fact]
    public void A_press_on_an_object_clicks_it_after_the_wait_with_down_and_up_on_successive_frames()
    {
        Play("""[{ "do": "wait", "seconds": 0.3 }, { "do": "press", "object": "Canvas/Go", "at": [0.25, 0.75] }]""");
        var seen = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Step();
            if (Input.GetMouseButtonDown(0)) seen.Add($"down@{i + 1}");
            if (Input.GetMouseButtonUp(0)) seen.Add($"up@{i + 1}");
        }
        // The wait starts on the first frame; 0.3 s later (frame 4) the button goes down, and up on the next frame.
        Assert.Equal(["down@4", "up@5"], seen);
        Assert.Equal(["go"], _clicks);

        var r = _button.GetComponent<RectTransform>()!.screenRect;
        // The script's Y and the rectangle's Y run in opposite directions, so 0.75 becomes 0.25
        // from yMin. Pointer positions count from the other edge than screenRect too, hence the
        // subtraction from Screen.height.
        var expected = new Vector2(r.xMin + 0.25f * r.width, Screen.height - (r.yMin + 0.25f * r.height));
        Assert.True(Vector2.Distance(expected, Input.mousePosition) < 0.01f, $"pointer at {Input.mousePosition}, expected {expected}");
    }

    [Fact]
    public void A_glide_moves_the_held_pointer_in_a_straight_line_over_its_seconds()
    {
        Play("""
            [{ "do": "down", "at": [0.1, 0.5] },
             { "do": "move", "at": [0.9, 0.5], "seconds": 0.4 },
             { "do": "up" }]
            """);
        var xs = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Step();
            xs.Add(MathF.Round(Input.mousePosition.X));
            // The glide arrives and the button is released on the same frame, the sixth, so the
            // held check is waived for i = 5.
            Assert.True(Input.GetMouseButton(0) || i >= 5, $"released too early, frame {i + 1}");
        }
        // Frame 1 presses at 60 px; the glide starts on frame 2 and reaches 540 px four frames later.
        Assert.Equal([60f, 60f, 180f, 300f, 420f, 540f], xs);
        Assert.True(Input.GetMouseButtonUp(0));
    }

    /// <summary>
    /// Each key step takes a frame of its own, even though no wait stands between them; sharing a
    /// frame would hide the press of Space from the game. Names match in any case, as space and
    /// Space show.
    /// </summary>
    [Fact]
    public void Keys_go_down_and_up_and_every_change_is_seen_for_a_frame()
    {
        Play("""[{ "do": "keyDown", "key": "space" }, { "do": "keyUp", "key": "Space" }, { "do": "keyDown", "key": "Left" }]""");
        Step();
        Assert.True(Input.GetKeyDown(Key.Space));
        Step();
        Assert.True(Input.GetKeyUp(Key.Space));
        Step();
        Assert.True(Input.GetKeyDown(Key.Left));
    }

    [Fact]
    public void WaitFor_continues_when_the_object_appears()
    {
        _button.gameObject.SetActive(false);
        var script = Play("""[{ "do": "waitFor", "object": "Canvas/Go", "seconds": 5 }, { "do": "press", "object": "Canvas/Go" }]""");
        // Five frames are 0.5 s, well inside the 5 s limit, so the script is still waiting and has
        // pressed nothing.
        for (int i = 0; i < 5; i++) Step();
        Assert.False(Input.GetMouseButton(0));
        _button.gameObject.SetActive(true);
        // The first step finds the object and presses it, the second releases it, which makes the
        // click.
        Step();
        Step();
        Assert.Equal(["go"], _clicks);
        Assert.Null(script.failure);
    }

    /// <summary>
    /// The number is the frame on which the script fails. A 0.5 s wait that starts on frame 1 runs
    /// out on frame 6. A press on a missing object fails at once. The press on Canvas takes frames
    /// 1 and 2, so EventSystem is tried on frame 3.
    /// </summary>
    [Theory]
    [InlineData("""[{ "do": "waitFor", "object": "Canvas/Missing", "seconds": 0.5 }, { "do": "down", "at": [0.5, 0.5] }]""", 6, "did not appear within 0.5 s")]
    [InlineData("""[{ "do": "press", "object": "Canvas/Missing" }]""", 1, "'Canvas/Missing' is not active")]
    [InlineData("""[{ "do": "press", "object": "Canvas" }, { "do": "press", "object": "EventSystem" }]""", 3, "'EventSystem' is not an interface object")]
    public void A_step_that_cannot_be_done_stops_the_script_and_the_run_with_one_error(string json, int frames, string message)
    {
        using var log = new CapturingLogSink();
        var script = Play(json);
        for (int i = 0; i < frames - 1; i++) Step();
        Assert.False(EngineRuntime.quitRequested);
        Step();
        Assert.True(EngineRuntime.quitRequested);
        Assert.True(script.finished);
        Assert.Contains(message, script.failure);
        // In the first case a down step follows the failed wait; the button staying up shows that
        // it was not run.
        Assert.False(Input.GetMouseButton(0));
        Assert.Single(log.Entries, e => e.level == LogLevel.Error && e.message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Down and up take frames 1 and 2, so the quit comes on frame 3. The 0.2 s wait ends on frame
    /// 3 where the quit step runs, so the quit comes on frame 4 and the 100 s wait is never
    /// reached. An empty script quits on frame 1.
    /// </summary>
    [Theory]
    [InlineData("""[{ "do": "down", "at": [0.5, 0.5] }, { "do": "up" }]""", 3)]
    [InlineData("""[{ "do": "wait", "seconds": 0.2 }, { "do": "quit" }, { "do": "wait", "seconds": 100 }]""", 4)]
    [InlineData("[]", 1)]
    public void The_run_ends_on_the_frame_after_the_last_step_so_that_frame_is_still_drawn(string json, int quitFrame)
    {
        var script = Play(json);
        for (int i = 1; i < quitFrame; i++)
        {
            Step();
            Assert.False(EngineRuntime.quitRequested, $"quit asked on frame {i}");
        }
        Step();
        Assert.True(EngineRuntime.quitRequested);
        Assert.True(script.finished);
        Assert.Null(script.failure);
    }

    [Fact]
    public void Screenshot_paths_are_relative_to_the_script_folder()
    {
        Assert.True(InputScript.TryParse("""[{ "do": "screenshot", "file": "a/held.png" }]""", "/runs/x", out var steps, out _));
        Assert.Equal(Path.Combine("/runs/x", "a/held.png"), steps[0].file);
    }

    sealed class HiddenOnFirstFrame : ScriptBehaviour
    {
        protected override void Start() => gameObject.SetActive(false);
    }

    [Fact]
    public void The_script_starts_after_the_first_frame_so_it_sees_what_that_frame_hid()
    {
        // The fixture has already run its first frame, so the engine is reset and the scene
        // rebuilt to have a first frame again.
        EngineRuntime.Reset();
        var c = UiFactory.Canvas("Canvas");
        UiFactory.EventSystem();
        UiFactory.Button(c.transform, "Screen", "", new Vector2(100, 100)).gameObject.AddComponent<HiddenOnFirstFrame>();
        var script = Play("""[{ "do": "waitFor", "object": "Canvas/Screen", "seconds": 0.2 }]""");
        for (int i = 0; i < 4; i++) Step();
        // If the script looked during the first frame, before Start hid the screen, the wait would
        // succeed and failure would stay null.
        Assert.Contains("did not appear", script.failure);
    }
}
