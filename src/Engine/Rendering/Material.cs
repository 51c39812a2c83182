using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// The look of a surface: a shader and values for the properties it reads (<c>_Color</c>, <c>_TintColor</c>,
/// <c>_Rotation</c>, <c>_MainTex</c>…). A material is shared: every renderer that uses it changes when it changes
/// (recolouring a season's material recolours the whole level). <see cref="Renderer.material"/> gives a renderer
/// its own copy; <c>new Material(other)</c> copies one by hand.
/// </summary>
public sealed class Material
{
    static readonly int s_colorId = Shader.PropertyToID("_Color");
    static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");

    readonly Dictionary<int, Vector4> _values = new();
    readonly Dictionary<int, Texture2D?> _textures = new();
    Shader _shader;
    BlendMode _blendMode;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        _blendMode = shader.defaultBlend;
        name = shader.name;
    }

    /// <summary>A copy with the same shader, property values and settings.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        name = source.name;
        CopyPropertiesFromMaterial(source);
    }

    public string name { get; set; }

    /// <summary>Bumped by every change, so the renderer uploads values only when they changed.</summary>
    public int revision { get; private set; }

    public Shader shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            revision++;
        }
    }

    public BlendMode blendMode
    {
        get => _blendMode;
        set { _blendMode = value; revision++; }
    }

    /// <summary>Draws both sides of each triangle.</summary>
    public bool doubleSided { get; set; }

    /// <summary>Among transparent surfaces at the same distance, higher draws later.</summary>
    public int sortingOrder { get; set; }

    /// <summary>The main colour, property <c>_Color</c>.</summary>
    public Color color
    {
        get => GetColor(s_colorId);
        set => SetColor(s_colorId, value);
    }

    /// <summary>The main texture, property <c>_MainTex</c>.</summary>
    public Texture2D? mainTexture
    {
        get => GetTexture(s_mainTexId);
        set => SetTexture(s_mainTexId, value);
    }

    public bool HasProperty(string propertyName) => HasProperty(Shader.PropertyToID(propertyName));

    public bool HasProperty(int id) => _shader.FindProperty(id) is not null || _values.ContainsKey(id) || _textures.ContainsKey(id);

    public void SetColor(string propertyName, Color value) => SetColor(Shader.PropertyToID(propertyName), value);
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public Color GetColor(string propertyName) => GetColor(Shader.PropertyToID(propertyName));

    public Color GetColor(int id)
    {
        var v = GetVector(id);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    public void SetFloat(string propertyName, float value) => SetFloat(Shader.PropertyToID(propertyName), value);
    public void SetFloat(int id, float value) => SetVector(id, new Vector4(value, 0, 0, 0));
    public float GetFloat(string propertyName) => GetVector(Shader.PropertyToID(propertyName)).X;
    public float GetFloat(int id) => GetVector(id).X;

    public void SetVector(string propertyName, Vector4 value) => SetVector(Shader.PropertyToID(propertyName), value);

    public void SetVector(int id, Vector4 value)
    {
        if (_values.TryGetValue(id, out var old) && old == value) return;
        _values[id] = value;
        revision++;
    }

    public Vector4 GetVector(string propertyName) => GetVector(Shader.PropertyToID(propertyName));

    /// <summary>The material's value, else the shader's default, else zero.</summary>
    public Vector4 GetVector(int id)
    {
        if (_values.TryGetValue(id, out var v)) return v;
        return _shader.FindProperty(id)?.defaultValue ?? Vector4.Zero;
    }

    public void SetTexture(string propertyName, Texture2D? texture) => SetTexture(Shader.PropertyToID(propertyName), texture);

    public void SetTexture(int id, Texture2D? texture)
    {
        _textures[id] = texture;
        revision++;
    }

    public Texture2D? GetTexture(string propertyName) => GetTexture(Shader.PropertyToID(propertyName));
    public Texture2D? GetTexture(int id) => _textures.TryGetValue(id, out var t) ? t : null;

    /// <summary>Takes every property value and setting of <paramref name="source"/>.</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _values.Clear();
        foreach (var kv in source._values) _values[kv.Key] = kv.Value;
        _textures.Clear();
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _blendMode = source._blendMode;
        doubleSided = source.doubleSided;
        sortingOrder = source.sortingOrder;
        revision++;
    }

    public override string ToString() => $"{name} (Material)";

    // ---- ready-made materials ----

    public static Material CreateLit(Color color, string name = "Lit") =>
        new(Shader.Find(Shader.Lit)!) { name = name, color = color };

    public static Material CreateUnlit(Color color, BlendMode blend = BlendMode.Opaque, string name = "Unlit") =>
        new(Shader.Find(Shader.Unlit)!) { name = name, color = color, blendMode = blend };

    /// <summary>A gradient sky with a sun; tint it with <c>_TintColor</c> (0.5 grey leaves it unchanged) and turn it with <c>_Rotation</c> (degrees).</summary>
    public static Material CreateSky(Color top, Color horizon, Color bottom, string name = "Sky")
    {
        var m = new Material(Shader.Find(Shader.Sky)!) { name = name };
        m.SetColor("_TopColor", top);
        m.SetColor("_HorizonColor", horizon);
        m.SetColor("_BottomColor", bottom);
        return m;
    }

    public static Material CreateSky() => new(Shader.Find(Shader.Sky)!) { name = "Sky" };

    public static Material CreateParticles(BlendMode blend = BlendMode.Transparent, string name = "Particles") =>
        new(Shader.Find(Shader.Particles)!) { name = name, blendMode = blend };
}
