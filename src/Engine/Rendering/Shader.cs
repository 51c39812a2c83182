using System.Numerics;

namespace Kestrin.Engine;

public enum ShaderPropertyType
{
    Color,
    Float,
    Vector,
    Texture,
}

/// <summary>How a material's surface is blended with what is behind it.</summary>
public enum BlendMode
{
    /// <summary>Drawn first, writes depth.</summary>
    Opaque,

    /// <summary>Alpha blended, drawn after the opaque surfaces from far to near, no depth writes.</summary>
    Transparent,

    /// <summary>Added to what is behind (glows, fire), drawn with the transparent surfaces.</summary>
    Additive,
}

/// <summary>What the renderer draws a shader's materials on.</summary>
internal enum ShaderKind
{
    Surface,
    Sky,
    Particles,
}

/// <summary>A property a shader reads, with the value a material has until it sets its own.</summary>
public sealed record ShaderProperty(string name, ShaderPropertyType type, Vector4 defaultValue)
{
    public int id { get; } = Shader.PropertyToID(name);
}

/// <summary>
/// A built-in GPU program and the properties it reads. Find one by name: "Kestrin/Lit" (directional light,
/// ambient light, fog), "Kestrin/Unlit", "Kestrin/Sky" (gradient sky) and "Kestrin/Particles".
/// </summary>
public sealed class Shader
{
    static readonly Dictionary<string, int> s_ids = new(StringComparer.Ordinal);
    static readonly List<string> s_names = new();
    static readonly Dictionary<string, Shader> s_builtIn = new(StringComparer.Ordinal);

    public const string Lit = "Kestrin/Lit";
    public const string Unlit = "Kestrin/Unlit";

    /// <summary>One flat colour: no vertex colours, light, fog or scene grade (masks for picture checks).</summary>
    public const string Flat = "Kestrin/Flat";
    public const string Sky = "Kestrin/Sky";
    public const string Particles = "Kestrin/Particles";

    Shader(string name, ShaderKind kind, string vertex, string fragment, string defines, BlendMode blend, ShaderProperty[] properties)
    {
        this.name = name;
        this.kind = kind;
        vertexSource = vertex;
        fragmentSource = fragment;
        this.defines = defines;
        defaultBlend = blend;
        this.properties = properties;
    }

    public string name { get; }
    public IReadOnlyList<ShaderProperty> propertyList => properties;

    internal readonly ShaderKind kind;
    internal readonly string vertexSource;
    internal readonly string fragmentSource;
    internal readonly string defines;
    internal readonly BlendMode defaultBlend;
    internal readonly ShaderProperty[] properties;

    /// <summary>The compiled program, made by the renderer on first use (window runs only).</summary>
    internal GpuProgram? gpu;

    /// <summary>A built-in shader by name, or null.</summary>
    public static Shader? Find(string name)
    {
        lock (s_builtIn)
        {
            if (s_builtIn.Count == 0) CreateBuiltIns();
            return s_builtIn.TryGetValue(name, out var s) ? s : null;
        }
    }

    /// <summary>A small number standing for a property name, for fast property access.</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_ids)
        {
            if (s_ids.TryGetValue(name, out int id)) return id;
            id = s_names.Count;
            s_names.Add(name);
            s_ids[name] = id;
            return id;
        }
    }

    internal static string NameOf(int id)
    {
        lock (s_ids) return (uint)id < (uint)s_names.Count ? s_names[id] : "";
    }

    internal ShaderProperty? FindProperty(int id)
    {
        foreach (var p in properties)
            if (p.id == id) return p;
        return null;
    }

    public bool HasProperty(string propertyName) => FindProperty(PropertyToID(propertyName)) is not null;

    public override string ToString() => name;

    static void CreateBuiltIns()
    {
        var white = Vector4.One;
        var black = new Vector4(0, 0, 0, 1);
        var grey = new Vector4(0.5f, 0.5f, 0.5f, 1f);
        Add(new Shader(Lit, ShaderKind.Surface, ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, "#define LIT\n", BlendMode.Opaque,
        [
            new("_Color", ShaderPropertyType.Color, white),
            new("_EmissionColor", ShaderPropertyType.Color, black),
            new("_MainTex", ShaderPropertyType.Texture, white),
        ]));
        Add(new Shader(Unlit, ShaderKind.Surface, ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, "", BlendMode.Opaque,
        [
            new("_Color", ShaderPropertyType.Color, white),
            new("_MainTex", ShaderPropertyType.Texture, white),
        ]));
        Add(new Shader(Flat, ShaderKind.Surface, ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, "#define FLAT\n", BlendMode.Opaque,
        [
            new("_Color", ShaderPropertyType.Color, white),
            new("_MainTex", ShaderPropertyType.Texture, white),
        ]));
        Add(new Shader(Sky, ShaderKind.Sky, ShaderSources.SkyVertex, ShaderSources.SkyFragment, "", BlendMode.Opaque,
        [
            new("_TopColor", ShaderPropertyType.Color, new Vector4(0.24f, 0.52f, 0.92f, 1f)),
            new("_HorizonColor", ShaderPropertyType.Color, new Vector4(0.78f, 0.89f, 0.98f, 1f)),
            new("_BottomColor", ShaderPropertyType.Color, new Vector4(0.56f, 0.66f, 0.76f, 1f)),
            new("_SunColor", ShaderPropertyType.Color, new Vector4(1f, 0.95f, 0.78f, 1f)),
            new("_TintColor", ShaderPropertyType.Color, grey),
            new("_Rotation", ShaderPropertyType.Float, Vector4.Zero),
            new("_SunAzimuth", ShaderPropertyType.Float, new Vector4(35f, 0, 0, 0)),
            new("_SunElevation", ShaderPropertyType.Float, new Vector4(28f, 0, 0, 0)),
            new("_SunSize", ShaderPropertyType.Float, new Vector4(0.05f, 0, 0, 0)),
            new("_Clouds", ShaderPropertyType.Float, new Vector4(0.6f, 0, 0, 0)),
        ]));
        Add(new Shader(Particles, ShaderKind.Particles, ShaderSources.ParticleVertex, ShaderSources.ParticleFragment, "", BlendMode.Transparent,
        [
            new("_TintColor", ShaderPropertyType.Color, grey),
            new("_MainTex", ShaderPropertyType.Texture, white),
        ]));
    }

    static void Add(Shader s) => s_builtIn[s.name] = s;
}
