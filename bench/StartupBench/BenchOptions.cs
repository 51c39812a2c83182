using System.Globalization;

/// <summary>The option values both modes of the bench read the same way.</summary>
static class BenchOptions
{
    /// <summary>"NAME=PATH" or a bare PATH (named after its file), the path made absolute.</summary>
    public static (string name, string path) Game(string value)
    {
        int eq = value.IndexOf('=', StringComparison.Ordinal);
        return eq > 0 ? (value[..eq], Path.GetFullPath(value[(eq + 1)..])) : (Path.GetFileName(value), Path.GetFullPath(value));
    }

    /// <summary>"WIDTHxHEIGHT" in pixels.</summary>
    public static (int width, int height) Size(string value)
    {
        var wh = value.Split('x');
        return (int.Parse(wh[0], CultureInfo.InvariantCulture), int.Parse(wh[1], CultureInfo.InvariantCulture));
    }
}
