namespace Kestrin.Engine;

/// <summary>
/// Draws the 3D scene: every enabled camera in ascending depth (those with a target texture first), each
/// clearing with its sky or colour, then opaque surfaces grouped into instanced draws, blob shadows, and
/// transparent surfaces and particles from far to near. It draws before the interface (its order is 0, the
/// interface's 100), and only in the window host; headless runs keep the lists and never touch the card.
/// </summary>
public sealed partial class RenderSystem : EngineSystem
{
    delegate ref int IndexOf<T>(T item);

    internal readonly List<MeshRenderer> renderers = new();
    internal readonly List<Camera> cameras = new();
    internal readonly List<Light> lights = new();
    internal readonly List<BlobShadow> shadows = new();
    internal readonly DrawList drawList = new();

    /// <summary>The enabled renderers again, filed for the view test (see <see cref="RendererIndex"/>).</summary>
    internal readonly RendererIndex index = new();
    readonly List<Camera> _ordered = new();

    static Material? s_fallback;

    public override int Order => 0;

    /// <summary>Drawn for renderers without a material: plain white, lit.</summary>
    internal static Material fallbackMaterial => s_fallback ??= Material.CreateLit(Color.white, "Default");

    internal void Add(MeshRenderer r)
    {
        AddTo(renderers, r, ref r._registryIndex);
        index.Add(r);
    }

    internal void Remove(MeshRenderer r)
    {
        RemoveFrom(renderers, r, static x => ref x._registryIndex);
        index.Remove(r);
    }
    internal void Add(Camera c) => AddTo(cameras, c, ref c._registryIndex);
    internal void Remove(Camera c) => RemoveFrom(cameras, c, static x => ref x._registryIndex);
    internal void Add(Light l) => AddTo(lights, l, ref l._registryIndex);
    internal void Remove(Light l) => RemoveFrom(lights, l, static x => ref x._registryIndex);
    internal void Add(BlobShadow s) => AddTo(shadows, s, ref s._registryIndex);
    internal void Remove(BlobShadow s) => RemoveFrom(shadows, s, static x => ref x._registryIndex);

    static void AddTo<T>(List<T> list, T item, ref int index)
    {
        if (index >= 0) return;
        index = list.Count;
        list.Add(item);
    }

    static void RemoveFrom<T>(List<T> list, T item, IndexOf<T> indexOf)
    {
        ref int index = ref indexOf(item);
        if (index < 0) return;
        var last = list[^1];
        list[index] = last;
        indexOf(last) = index;
        list.RemoveAt(list.Count - 1);
        index = -1;
    }

    internal Camera? FindMainCamera()
    {
        Camera? firstOnScreen = null;
        for (int i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.CompareTag(Camera.MainCameraTag)) return c;
            if (firstOnScreen is null && c.targetTexture is null) firstOnScreen = c;
        }
        return firstOnScreen;
    }

    /// <summary>True when an enabled camera clears the whole window this frame, so the host need not.</summary>
    internal static bool ClearsWindow()
    {
        var system = EngineSystems.Find<RenderSystem>();
        if (system is null) return false;
        foreach (var c in system.cameras)
            if (c.targetTexture is null && c.clearFlags is CameraClearFlags.Skybox or CameraClearFlags.SolidColor) return true;
        return false;
    }

    /// <summary>The light the scene uses: <see cref="RenderSettings.sun"/> when it is enabled, else the first enabled light.</summary>
    internal Light? ActiveLight()
    {
        var sun = RenderSettings.sun;
        if (sun is not null && sun._registryIndex >= 0) return sun;
        return lights.Count > 0 ? lights[0] : null;
    }

    /// <summary>Cameras in ascending depth, those drawing into textures first.</summary>
    internal List<Camera> OrderedCameras()
    {
        _ordered.Clear();
        _ordered.AddRange(cameras);
        for (int i = 1; i < _ordered.Count; i++)
        {
            var x = _ordered[i];
            int j = i - 1;
            while (j >= 0 && Before(x, _ordered[j]))
            {
                _ordered[j + 1] = _ordered[j];
                j--;
            }
            _ordered[j + 1] = x;
        }
        return _ordered;

        static bool Before(Camera a, Camera b)
        {
            bool at = a.targetTexture is not null, bt = b.targetTexture is not null;
            if (at != bt) return at;
            return a.depth < b.depth;
        }
    }

    protected internal override void Render()
    {
        RenderStats.Clear();
        if (!RenderBackend.isReady) return;
        DrawFrame();
    }

    /// <summary>Draws one camera into its target texture at once (<see cref="Camera.Render"/>).</summary>
    internal bool RenderNow(Camera camera)
    {
        if (!RenderBackend.isReady || camera.targetTexture is null) return false;
        return DrawIntoTarget(camera);
    }

    protected internal override void OnReset()
    {
        foreach (var r in renderers) r._registryIndex = -1;
        foreach (var c in cameras) c._registryIndex = -1;
        foreach (var l in lights) l._registryIndex = -1;
        foreach (var s in shadows) s._registryIndex = -1;
        renderers.Clear();
        index.Clear();
        cameras.Clear();
        lights.Clear();
        shadows.Clear();
        _ordered.Clear();
        drawList.Clear();
        RenderSettings.Reset();
        RenderStats.Clear();
    }
}
