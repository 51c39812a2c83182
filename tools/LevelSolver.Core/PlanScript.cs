using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Kestrin.Solver;

/// <summary>
/// Turns a plan into the game's input script for a run of a level file (<c>--level-file</c>, which goes straight
/// into the run): wait for the in-game screen, then press the gauge's handle, drag it (a "move" step per drag,
/// with waits between them) and let it go, and tap the season buttons on the plan's frames, then wait for the win
/// screen. The solver plays its runs with this very script,
/// so a written script replays the solver's run when the game runs at the solver's fixed frame length
/// (<c>--frame-time 0.02</c>).
/// </summary>
public static class PlanScript
{
    public const string GameScreen = "Canvas/MenuGame";
    public const string GaugeHandle = "Canvas/MenuGame/SliderTime/Gauge/Handle Slide Area/Handle";
    public const string GaugeTrack = "Canvas/MenuGame/SliderTime/Gauge/Handle Slide Area";
    public const string SeasonButton = "Canvas/MenuGame/ButtonSeasonsUI/Season";
    public const string WinScreen = "Canvas/MenuWin";

    /// <summary>Index of the step (in <see cref="Steps"/>) whose frame is the run's frame 0: the in-game screen is there.</summary>
    public const int RunStartStep = 0;

    /// <summary>The script's steps. <paramref name="winWaitSeconds"/>: how long the last step waits for the win screen.</summary>
    public static List<InputStep> Steps(Plan plan, float frameSeconds, float winWaitSeconds)
    {
        if (!plan.IsOrdered) throw new ArgumentException("The plan's moves overlap or are out of order.", nameof(plan));
        var steps = new List<InputStep>
        {
            new() { kind = InputStepKind.WaitFor, target = GameScreen, seconds = 30f },
        };
        // The frame in which the next step starts: a press or a release ends its frame, a wait or a glide does not.
        int next = 0;
        void At(int frame)
        {
            if (frame < next) throw new ArgumentException($"A move at frame {frame} comes before frame {next}, where the script is free.", nameof(plan));
            if (frame > next) steps.Add(new InputStep { kind = InputStepKind.Wait, seconds = Seconds(frame - next, frameSeconds) });
            next = frame;
        }
        foreach (var a in plan.actions)
        {
            if (a.kind == PlanActionKind.Season)
            {
                At(a.frame);
                steps.Add(new InputStep { kind = InputStepKind.Down, target = SeasonButton + a.button });
                steps.Add(new InputStep { kind = InputStepKind.Up });
                next = a.frame + 2;
                continue;
            }
            At(a.frame);
            steps.Add(new InputStep { kind = InputStepKind.Down, target = GaugeHandle });
            next = a.frame + 1;
            foreach (var d in a.drags)
            {
                At(d.frame);
                steps.Add(new InputStep
                {
                    kind = InputStepKind.Move,
                    target = GaugeTrack,
                    at = new Vector2(Math.Clamp(d.to, 0f, 1f), 0.5f),
                    seconds = Seconds(PlanAction.DragFrames, frameSeconds),
                });
                next = d.end;
            }
            At(a.release);
            steps.Add(new InputStep { kind = InputStepKind.Up });
            next = a.release + 1;
        }
        steps.Add(new InputStep { kind = InputStepKind.WaitFor, target = WinScreen, seconds = winWaitSeconds });
        for (int i = 0; i < steps.Count; i++) steps[i].number = i + 1;
        return steps;
    }

    // Half a frame short of the whole frames, so the script's summed clock ends the wait on the intended frame.
    static float Seconds(int frames, float frameSeconds) => MathF.Round((frames - 0.5f) * frameSeconds, 5);

    /// <summary>The script as the JSON list that <c>--input-script</c> reads.</summary>
    public static string Json(Plan plan, float frameSeconds, float winWaitSeconds = 60f)
    {
        var steps = Steps(plan, frameSeconds, winWaitSeconds);
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartArray();
            for (int i = 0; i < steps.Count; i++)
            {
                var s = steps[i];
                // A tap on a season button is written as the script's own "press" (a down, an up on the next frame).
                bool press = s.kind == InputStepKind.Down && i + 1 < steps.Count && steps[i + 1].kind == InputStepKind.Up && s.target is not null && s.target != GaugeHandle;
                w.WriteStartObject();
                switch (s.kind)
                {
                    case InputStepKind.Wait:
                        w.WriteString("do", "wait");
                        w.WriteNumber("seconds", s.seconds);
                        break;
                    case InputStepKind.WaitFor:
                        w.WriteString("do", "waitFor");
                        w.WriteString("object", s.target);
                        w.WriteNumber("seconds", s.seconds);
                        break;
                    case InputStepKind.Down:
                        w.WriteString("do", press ? "press" : "down");
                        w.WriteString("object", s.target);
                        break;
                    case InputStepKind.Move:
                        w.WriteString("do", "move");
                        w.WriteString("object", s.target);
                        w.WritePropertyName("at");
                        w.WriteStartArray();
                        w.WriteNumberValue(MathF.Round(s.at.X, 4));
                        w.WriteNumberValue(s.at.Y);
                        w.WriteEndArray();
                        w.WriteNumber("seconds", s.seconds);
                        break;
                    case InputStepKind.Up:
                        w.WriteString("do", "up");
                        break;
                }
                w.WriteEndObject();
                if (press) i++;
            }
            w.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
