namespace Kestrin.Engine;

/// <summary>
/// The active interface objects (objects with a <see cref="RectTransform"/>) of the loaded scenes, each by the
/// path an input script names it with ("Canvas/MenuHome/Play"), in hierarchy order. Written for people writing
/// scripts: one line per object, the path, a tab and what the object is (Button, Toggle, Slider, Dropdown,
/// InputField, ScrollRect, Text, Image, or nothing for a plain layout node). A path that
/// <see cref="GameObject.Find"/> resolves to another object (an earlier sibling of the same name) is marked,
/// since a script cannot reach that object by it.
/// </summary>
public static class InterfaceObjectList
{
    /// <summary>Marker written after the kind when the path leads to another object.</summary>
    public const string UnreachableNote = "(not reachable by this path: an earlier object has the same one)";

    /// <summary>One line per active interface object, as described on the class.</summary>
    public static List<string> Lines()
    {
        var lines = new List<string>();
        foreach (var root in SceneManager.EnumerateLoadedRoots())
        {
            if (!root.activeSelf) continue;
            Collect(root, root.name, lines);
        }
        return lines;
    }

    /// <summary>Writes <see cref="Lines"/> to <paramref name="writer"/> under a heading naming the frame.</summary>
    public static void Write(TextWriter writer)
    {
        var lines = Lines();
        writer.WriteLine($"Interface objects at frame {Time.frameCount} ({lines.Count}):");
        foreach (var line in lines) writer.WriteLine(line);
        writer.Flush();
    }

    static void Collect(GameObject go, string path, List<string> lines)
    {
        if (!go.activeSelf) return;
        if (go.GetComponent<RectTransform>() is not null)
        {
            var line = path + "\t" + KindOf(go);
            if (!ReferenceEquals(GameObject.Find(path), go)) line += "\t" + UnreachableNote;
            lines.Add(line);
        }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i).gameObject;
            Collect(child, path + "/" + child.name, lines);
        }
    }

    /// <summary>The most telling widget on the object: what a script would press or drag first.</summary>
    static string KindOf(GameObject go)
    {
        if (go.GetComponent<Button>() is not null) return "Button";
        if (go.GetComponent<Toggle>() is not null) return "Toggle";
        if (go.GetComponent<Slider>() is not null) return "Slider";
        if (go.GetComponent<Dropdown>() is not null) return "Dropdown";
        if (go.GetComponent<InputField>() is not null) return "InputField";
        if (go.GetComponent<ScrollRect>() is not null) return "ScrollRect";
        if (go.GetComponent<Text>() is not null) return "Text";
        if (go.GetComponent<Image>() is not null) return "Image";
        return "";
    }
}
