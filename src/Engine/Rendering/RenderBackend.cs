using RL = Raylib_cs;

namespace Kestrin.Engine;

/// <summary>
/// The graphics card side: open only between the window host's <see cref="Startup"/> and <see cref="Shutdown"/>.
/// Headless runs never open it, so nothing in the rendering code reaches the native library there.
/// </summary>
internal static unsafe class RenderBackend
{
    static RL.Material s_material;
    static readonly List<GpuMesh> s_meshes = new();
    static readonly List<GpuProgram> s_programs = new();
    static readonly List<RenderTexture> s_targets = new();

    public static bool isReady { get; private set; }

    /// <summary>Called by the window host once the window and its GL context exist.</summary>
    public static void Startup()
    {
        if (isReady) return;
        s_material = RL.Raylib.LoadMaterialDefault();
        isReady = true;
    }

    /// <summary>Frees everything on the card; called by the window host before the window closes.</summary>
    public static void Shutdown()
    {
        if (!isReady) return;
        foreach (var m in s_meshes)
        {
            m.Release();
            m.tracked = false;
        }
        s_meshes.Clear();
        foreach (var p in s_programs) p.Release();
        s_programs.Clear();
        foreach (var t in s_targets) t.ReleaseNative();
        s_targets.Clear();
        RL.Raylib.MemFree(s_material.Maps);
        s_material = default;
        isReady = false;
    }

    /// <summary>The one raylib material every draw goes through: its shader and first texture are set per draw.</summary>
    public static RL.Material Material(RL.Shader shader, RL.Texture2D texture)
    {
        var m = s_material;
        m.Shader = shader;
        m.Maps[0].Texture = texture;
        m.Maps[0].Color = new RL.Color(255, 255, 255, 255);
        return m;
    }

    public static void Track(GpuMesh mesh) => s_meshes.Add(mesh);
    public static void Track(GpuProgram program) => s_programs.Add(program);
    public static void Track(RenderTexture target)
    {
        if (!s_targets.Contains(target)) s_targets.Add(target);
    }
    public static void Untrack(RenderTexture target) => s_targets.Remove(target);

    /// <summary>The 1×1 white texture raylib binds when a material has none.</summary>
    public static RL.Texture2D WhiteTexture => new()
    {
        Id = RL.Rlgl.GetTextureIdDefault(),
        Width = 1,
        Height = 1,
        Mipmaps = 1,
        Format = RL.PixelFormat.UncompressedR8G8B8A8,
    };
}
