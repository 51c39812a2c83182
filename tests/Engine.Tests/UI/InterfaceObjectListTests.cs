using System.Numerics;

namespace Kestrin.Engine.Tests.UI;

public sealed class InterfaceObjectListTests : UiFixture
{
    const string Unreachable = "\t" + InterfaceObjectList.UnreachableNote;

    /// <summary>
    /// A screen with a button, a hidden panel, a scene object that is not interface, and two siblings of one name
    /// whose first is hidden: only what is active and on the interface is listed, in hierarchy order, and the
    /// second twin is marked, since its path leads to the first.
    /// </summary>
    [Fact]
    public void Lists_active_interface_objects_by_their_script_paths_and_marks_the_ones_a_path_cannot_reach()
    {
        UiFactory.Button(canvas.transform, "Play", "Play");
        var hidden = UiFactory.Panel(canvas.transform, "Hidden");
        UiFactory.Button(hidden.transform, "Inside", "");
        hidden.gameObject.SetActive(false);
        UiFactory.Label(canvas.transform, "Twin", "first").gameObject.SetActive(false);
        UiFactory.Label(canvas.transform, "Twin", "second");
        UiFactory.Toggle(canvas.transform, "Sound", "");
        new GameObject("World");

        Assert.Equal(
        [
            "Canvas\t",
            "Canvas/Play\tButton",
            "Canvas/Play/Text\tText",
            "Canvas/Twin\tText" + Unreachable,
            "Canvas/Sound\tToggle",
            "Canvas/Sound/Background\tImage",
            "Canvas/Sound/Background/Checkmark\tImage",
            "Canvas/Sound/Label\tText",
        ], InterfaceObjectList.Lines());
    }

    [Fact]
    public void A_listObjects_step_writes_the_list_to_its_file_and_the_script_goes_on()
    {
        UiFactory.Button(canvas.transform, "Go", "", new Vector2(400, 200));
        var folder = Path.Combine(Path.GetTempPath(), "kestrin-list-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Assert.True(InputScript.TryParse("""[{ "do": "listObjects", "file": "objects.txt" }, { "do": "listObjects" }, { "do": "wait", "seconds": 5 }]""", folder, out var steps, out var error), error);
            var printed = new StringWriter();
            var script = new ScriptedInput(steps) { objectListOutput = printed };
            Kestrin.Engine.Input.source = script;
            EngineRuntime.Step(0.1f);
            EngineRuntime.Step(0.1f);

            var written = File.ReadAllLines(Path.Combine(folder, "objects.txt"));
            Assert.StartsWith("Interface objects at frame", written[0]);
            Assert.Equal(["Canvas\t", "Canvas/Go\tButton"], written[1..]);
            Assert.Equal(File.ReadAllText(Path.Combine(folder, "objects.txt")), printed.ToString().ReplaceLineEndings());
            Assert.Null(script.failure);
            Assert.False(script.finished);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
