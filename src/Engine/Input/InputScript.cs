using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Kestrin.Engine;

/// <summary>What one step of an input script does.</summary>
public enum InputStepKind
{
    /// <summary>Let <see cref="InputStep.seconds"/> pass.</summary>
    Wait,

    /// <summary>Wait until the interface object <see cref="InputStep.target"/> is active; fail after <see cref="InputStep.seconds"/>.</summary>
    WaitFor,

    /// <summary>Move the pointer to a point and press the left button.</summary>
    Down,

    /// <summary>Move the pointer to a point, gliding over <see cref="InputStep.seconds"/> when that is above 0.</summary>
    Move,

    /// <summary>Release the left button where the pointer is.</summary>
    Up,

    KeyDown,
    KeyUp,

    /// <summary>Save what the window shows at the end of this frame to <see cref="InputStep.file"/>.</summary>
    Screenshot,

    /// <summary>End the script (and the run) here.</summary>
    Quit,

    /// <summary>Print the paths of the active interface objects (see <see cref="InterfaceObjectList"/>), or write them to <see cref="InputStep.file"/>.</summary>
    ListObjects,
}

/// <summary>
/// One step of an input script. A point is <see cref="at"/> (fractions, from the top-left corner) of the
/// interface object <see cref="target"/>'s rectangle, or of the window when there is no target.
/// </summary>
public sealed class InputStep
{
    public InputStepKind kind;
    public string? target;
    public Vector2 at = new(0.5f, 0.5f);
    public float seconds;
    public Key key;
    public string? file;

    /// <summary>Position of the step in the script's list (from 1), for messages.</summary>
    public int number;

    public override string ToString() => $"step {number} ({kind}{(target is null ? "" : " " + target)})";
}

/// <summary>
/// Reads input scripts: a JSON list of steps run one after the other, each an object with "do" and its
/// arguments:
/// <code>
/// [
///   { "do": "waitFor", "object": "Canvas/MenuHome/Play", "seconds": 10 },
///   { "do": "press", "object": "Canvas/MenuHome/Play" },
///   { "do": "wait", "seconds": 1.5 },
///   { "do": "down", "at": [0.5, 0.4] },
///   { "do": "move", "object": "Canvas/MenuGame/SliderTime/Gauge", "at": [0.2, 0.5], "seconds": 0.5 },
///   { "do": "screenshot", "file": "held.png" },
///   { "do": "up" },
///   { "do": "keyDown", "key": "Space" }, { "do": "keyUp", "key": "Space" },
///   { "do": "listObjects" },
///   { "do": "quit" }
/// ]
/// </code>
/// "press" is a down followed by an up on the next frame. "object" is a path of active objects from a root
/// ("Canvas/MenuLose/Retry"); "at" defaults to the middle. Relative screenshot paths are relative to the
/// folder of the script file. "listObjects" prints the path of every active interface object (or writes the
/// list to "file"), so a script's author can see what the next step may name.
/// </summary>
public static class InputScript
{
    static readonly string[] s_kinds = ["wait", "waitFor", "down", "move", "up", "press", "keyDown", "keyUp", "screenshot", "listObjects", "quit"];

    /// <summary>Reads a script file; false with one message naming the file when it cannot be read or is wrong.</summary>
    public static bool TryLoad(string path, out List<InputStep> steps, out string? error)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            steps = [];
            error = $"The input script '{path}' could not be read: {e.Message}";
            return false;
        }
        var folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";
        if (!TryParse(text, folder, out steps, out var problem))
        {
            error = $"The input script '{path}' is not valid: {problem}";
            return false;
        }
        error = null;
        return true;
    }

    /// <summary>Reads a script's text; relative screenshot paths are placed under <paramref name="folder"/>.</summary>
    public static bool TryParse(string json, string folder, out List<InputStep> steps, out string? error)
    {
        steps = [];
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                error = "the script must be a list of steps";
                return false;
            }
            int number = 0;
            foreach (var element in doc.RootElement.EnumerateArray())
            {
                number++;
                if (!TryReadStep(element, number, folder, steps, out error))
                {
                    error = $"step {number}: {error}";
                    steps = [];
                    return false;
                }
            }
        }
        catch (JsonException e)
        {
            error = e.Message;
            steps = [];
            return false;
        }
        error = null;
        return true;
    }

    static bool TryReadStep(JsonElement e, int number, string folder, List<InputStep> steps, out string? error)
    {
        error = null;
        if (e.ValueKind != JsonValueKind.Object) { error = "a step must be an object with \"do\""; return false; }
        if (!e.TryGetProperty("do", out var verb) || verb.ValueKind != JsonValueKind.String) { error = "\"do\" is missing"; return false; }
        string name = verb.GetString()!;
        var step = new InputStep { number = number };

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "do":
                    break;
                case "object":
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString()!.Length == 0) { error = "\"object\" must be a path such as \"Canvas/MenuHome/Play\""; return false; }
                    step.target = p.Value.GetString();
                    break;
                case "at":
                    if (!TryReadPoint(p.Value, out step.at)) { error = "\"at\" must be [x, y] with each between 0 and 1"; return false; }
                    break;
                case "seconds":
                    if (p.Value.ValueKind != JsonValueKind.Number || !(p.Value.GetDouble() is >= 0 and < 3600)) { error = "\"seconds\" must be a number from 0 to 3600"; return false; }
                    step.seconds = (float)p.Value.GetDouble();
                    break;
                case "key":
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse(p.Value.GetString(), true, out step.key) || step.key == Key.None || int.TryParse(p.Value.GetString(), CultureInfo.InvariantCulture, out _))
                    {
                        error = $"\"key\" must name a key (Space, Left, Right, A…), not {p.Value}";
                        return false;
                    }
                    break;
                case "file":
                    if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString()!.Trim().Length == 0) { error = "\"file\" must be a file name"; return false; }
                    step.file = Path.Combine(folder, p.Value.GetString()!);
                    break;
                default:
                    error = $"unknown field \"{p.Name}\"";
                    return false;
            }
        }

        switch (name)
        {
            case "wait":
                step.kind = InputStepKind.Wait;
                if (!e.TryGetProperty("seconds", out _)) { error = "\"wait\" needs \"seconds\""; return false; }
                break;
            case "waitFor":
                step.kind = InputStepKind.WaitFor;
                if (step.target is null) { error = "\"waitFor\" needs \"object\""; return false; }
                if (!e.TryGetProperty("seconds", out _)) step.seconds = 10f;
                break;
            case "down":
                step.kind = InputStepKind.Down;
                break;
            case "move":
                step.kind = InputStepKind.Move;
                if (step.target is null && !e.TryGetProperty("at", out _)) { error = "\"move\" needs \"at\" or \"object\""; return false; }
                break;
            case "up":
                step.kind = InputStepKind.Up;
                break;
            case "press":
                step.kind = InputStepKind.Down;
                steps.Add(step);
                step = new InputStep { kind = InputStepKind.Up, number = number };
                break;
            case "keyDown" or "keyUp":
                step.kind = name == "keyDown" ? InputStepKind.KeyDown : InputStepKind.KeyUp;
                if (step.key == Key.None) { error = $"\"{name}\" needs \"key\""; return false; }
                break;
            case "screenshot":
                step.kind = InputStepKind.Screenshot;
                if (step.file is null) { error = "\"screenshot\" needs \"file\""; return false; }
                break;
            case "quit":
                step.kind = InputStepKind.Quit;
                break;
            case "listObjects":
                step.kind = InputStepKind.ListObjects;
                break;
            default:
                error = $"unknown action \"{name}\" (known: {string.Join(", ", s_kinds)})";
                return false;
        }
        steps.Add(step);
        return true;
    }

    static bool TryReadPoint(JsonElement e, out Vector2 point)
    {
        point = default;
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) return false;
        var x = e[0];
        var y = e[1];
        if (x.ValueKind != JsonValueKind.Number || y.ValueKind != JsonValueKind.Number) return false;
        double fx = x.GetDouble(), fy = y.GetDouble();
        if (!(fx is >= 0 and <= 1) || !(fy is >= 0 and <= 1)) return false;
        point = new Vector2((float)fx, (float)fy);
        return true;
    }
}
