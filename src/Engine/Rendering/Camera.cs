using System.Numerics;

namespace Kestrin.Engine;

public enum CameraClearFlags
{
    /// <summary>Clear with the background colour, then draw <see cref="RenderSettings.skybox"/> (if set).</summary>
    Skybox,

    /// <summary>Clear with the background colour.</summary>
    SolidColor,

    /// <summary>Keep the picture, forget the depth: a second camera drawing over the first.</summary>
    Depth,

    /// <summary>Keep picture and depth.</summary>
    Nothing,
}

/// <summary>
/// Draws the scene as seen from its object: looking along the object's forward (+Z) with its up (+Y), +X to the
/// right of the picture. Screen points are in pixels from the top-left corner, as the mouse is.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.30f, 0.47f, 1f);

    /// <summary>Cameras draw in ascending depth; a later one draws over an earlier one.</summary>
    public float depth;

    /// <summary>Layers drawn by this camera, one bit per layer.</summary>
    public int cullingMask = ~0;

    public bool orthographic;

    /// <summary>Half the height of the view when <see cref="orthographic"/>.</summary>
    public float orthographicSize = 5f;

    /// <summary>Draw into this texture instead of the window.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Position in the render system's list while registered, else −1.</summary>
    [NonSerialized] internal int _registryIndex = -1;

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera that draws to the window.</summary>
    public static Camera? main => EngineSystems.Get<RenderSystem>().FindMainCamera();

    public static int allCamerasCount => EngineSystems.Get<RenderSystem>().cameras.Count;

    /// <summary>The enabled cameras, in no particular order.</summary>
    public static IReadOnlyList<Camera> allCameras => EngineSystems.Get<RenderSystem>().cameras;

    public int pixelWidth => targetTexture?.width ?? Math.Max(1, Screen.width);
    public int pixelHeight => targetTexture?.height ?? Math.Max(1, Screen.height);
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>World to this camera's space in the scene's axes (+Z ahead), row-vector convention.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            var cameraToWorld = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(cameraToWorld, out var inv);
            return inv;
        }
    }

    /// <summary>Camera space to the card's right-handed view space: the same with Z mirrored, so the camera looks along −Z.</summary>
    internal static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>World to the card's view space (Z mirrored), row-vector convention.</summary>
    internal Matrix4x4 viewMatrixGL => worldToCameraMatrix * MirrorZ;

    /// <summary>The card's view space to clip space (OpenGL depth range −1..1), row-vector convention.</summary>
    public Matrix4x4 projectionMatrix => Projection(aspect);

    internal Matrix4x4 Projection(float aspectRatio)
    {
        float n = MathF.Max(1e-4f, nearClipPlane);
        float f = MathF.Max(n + 1e-3f, farClipPlane);
        var m = new Matrix4x4();
        if (orthographic)
        {
            float s = MathF.Max(1e-4f, orthographicSize);
            m.M11 = 1f / (aspectRatio * s);
            m.M22 = 1f / s;
            m.M33 = -2f / (f - n);
            m.M43 = -(f + n) / (f - n);
            m.M44 = 1f;
        }
        else
        {
            float cot = 1f / MathF.Tan(Mathf.Clamp(fieldOfView, 0.01f, 179f) * Mathf.Deg2Rad * 0.5f);
            m.M11 = cot / aspectRatio;
            m.M22 = cot;
            m.M33 = (f + n) / (n - f);
            m.M34 = -1f;
            m.M43 = 2f * f * n / (n - f);
        }
        return m;
    }

    /// <summary>Pixel position (from the top-left) of a world point; z is its distance ahead of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * pixelWidth, (1f - v.Y) * pixelHeight, v.Z);
    }

    /// <summary>Viewport position of a world point: (0, 0) bottom-left, (1, 1) top-right; z is its distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewMatrixGL * projectionMatrix);
        float depthAhead = Vector3.Transform(world, worldToCameraMatrix).Z;
        if (MathF.Abs(clip.W) < 1e-12f) return new Vector3(0.5f, 0.5f, depthAhead);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, depthAhead);
    }

    /// <summary>The world point under a pixel (from the top-left) at distance z ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / pixelWidth, 1f - screen.Y / pixelHeight, screen.Z));

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f, z = viewport.Z;
        Vector3 local;
        if (orthographic)
        {
            local = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, z);
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad * 0.5f);
            local = new Vector3(nx * tan * aspect * z, ny * tan * z, z);
        }
        return transform.position + Vector3.Transform(local, transform.rotation);
    }

    /// <summary>
    /// Draws this camera into its <see cref="targetTexture"/> now (for pictures made on demand, such as portraits).
    /// Returns false without a window or without a target texture.
    /// </summary>
    public bool Render()
    {
        if (targetTexture is null) return false;
        return EngineSystems.Get<RenderSystem>().RenderNow(this);
    }

    /// <summary>
    /// Draws this camera once into a temporary <paramref name="width"/> × <paramref name="height"/> picture and returns it
    /// as a CPU texture (rows from the top; the background keeps the alpha of <see cref="backgroundColor"/>), for
    /// pictures such as skin portraits. Null without a window. The camera's own target texture is left as it was.
    /// </summary>
    public Texture2D? RenderToTexture2D(int width, int height)
    {
        if (!RenderBackend.isReady) return null;
        var saved = targetTexture;
        var target = new RenderTexture(width, height, name + " capture");
        try
        {
            targetTexture = target;
            return Render() ? target.ReadPixels() : null;
        }
        finally
        {
            targetTexture = saved;
            target.Release();
        }
    }

    internal override void EngineEnable() => EngineSystems.Get<RenderSystem>().Add(this);
    internal override void EngineDisable() => EngineSystems.Get<RenderSystem>().Remove(this);
}
