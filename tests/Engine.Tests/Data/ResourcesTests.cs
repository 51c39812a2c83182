/*
 * Checks how Resources finds assets by path, whether they come from files under contentRoot or
 * from Register and RegisterLazy calls. The constructor clears the static engine state, fills a
 * temporary content folder and points contentRoot at it. The tests load through that shared state,
 * and Dispose undoes it.
 */
using Kestrin.Engine;

namespace Kestrin.Engine.Tests.Data;

public sealed class ResourcesTests : IDisposable
{
    readonly string _content = Path.Combine(Path.GetTempPath(), "kestrin-content-" + Guid.NewGuid().ToString("N"));

    public ResourcesTests()
    {
        EngineRuntime.Reset();
        Resources.Reset();
        Directory.CreateDirectory(Path.Combine(_content, "levels"));
        File.WriteAllText(Path.Combine(_content, "levels", "b.json"), "{\"n\":2}");
        File.WriteAllText(Path.Combine(_content, "levels", "a.json"), "{\"n\":1}");
        // The folder test expects just a, b and c, so this file must be left out of what levels
        // yields.
        File.WriteAllText(Path.Combine(_content, "levels", "notes.bin"), "ignored");
        Resources.contentRoot = _content;
    }

    public void Dispose()
    {
        Resources.Reset();
        // contentRoot is static, so it is moved off the temporary folder before that folder is
        // deleted.
        Resources.contentRoot = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.Delete(_content, true);
    }

    [Fact]
    public void Files_under_the_content_folder_load_as_text_by_path_without_extension()
    {
        var a = Resources.Load<TextAsset>("levels/a");
        Assert.NotNull(a);
        Assert.Equal("a", a.name);
        Assert.Equal("{\"n\":1}", a.text);
        Assert.Null(Resources.Load<TextAsset>("levels/missing"));
        Assert.Null(Resources.Load<TextAsset>("../etc/passwd"));
    }

    /// <summary>
    /// The registered c joins the files a and b, while levels/deeper/d stays out because a folder
    /// load does not descend. Keys are sorted before comparing but the LoadAll names are not, so
    /// LoadAll itself must return name order.
    /// </summary>
    [Fact]
    public void A_folder_loads_by_name_in_name_order_mixing_files_and_registered_objects()
    {
        Resources.Register("levels/c", new TextAsset("c", "{}"));
        Resources.Register("levels/deeper/d", new TextAsset("d", "{}"));
        var folder = Resources.LoadFolder<TextAsset>("levels");
        Assert.Equal(["a", "b", "c"], folder.Keys.Order(StringComparer.Ordinal).ToArray());
        Assert.Equal(["a", "b", "c"], Resources.LoadAll<TextAsset>("levels").Select(t => t.name).ToArray());
    }

    /// <summary>
    /// Skin0 and Skin1 are found and Skin2 is missing, so the count is 2 although Skin3 is
    /// registered.
    /// </summary>
    [Fact]
    public void A_numbered_series_stops_at_the_first_gap()
    {
        var template = GameObject.CreateTemplate("Skin");
        Resources.Register("Skins/Skin0", template);
        Resources.Register("Skins/Skin1", template);
        Resources.Register("Skins/Skin3", template);
        Assert.Equal(2, Resources.LoadSeries<GameObject>("Skins/Skin").Count);
    }

    [Fact]
    public void A_resource_of_another_type_is_a_clear_error_and_gives_null()
    {
        Resources.Register("KSManager", new TextAsset("KSManager", "{}"));
        using var log = new CapturingLogSink();
        Assert.Null(Resources.Load<GameObject>("KSManager"));
        Assert.True(log.Contains("'KSManager' is a TextAsset, not a GameObject", LogLevel.Error));
    }

    /// <summary>
    /// Registering must not run the factory; the second load returns the instance the first one
    /// built.
    /// </summary>
    [Fact]
    public void A_lazy_resource_is_built_once_on_first_load()
    {
        int builds = 0;
        Resources.RegisterLazy("Sounds/Effects/Win", () => { builds++; return new TextAsset("Win", ""); });
        Assert.Equal(0, builds);
        Assert.Same(Resources.Load<TextAsset>("Sounds/Effects/Win"), Resources.Load<TextAsset>("Sounds/Effects/Win"));
        Assert.Equal(1, builds);
    }
}
