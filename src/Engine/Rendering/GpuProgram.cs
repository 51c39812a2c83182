using System.Numerics;
using RL = Raylib_cs;

namespace Kestrin.Engine;

/// <summary>Scene-wide shader inputs for one camera pass.</summary>
internal struct PassGlobals
{
    public int pass;
    public Vector3 lightDir;
    public Vector3 lightColor;
    public Vector3 ambient;
    public Vector3 fogColor;
    public Vector3 fogParams;
    public Vector3 cameraPosition;
    public Vector3 cameraForward;
    public Vector4 grade;
}

/// <summary>A compiled variant of a built-in <see cref="Shader"/> and the locations of its uniforms.</summary>
internal sealed unsafe class GpuProgram
{
    static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");

    readonly Shader _source;
    readonly bool _instanced;
    bool _loaded;
    int[] _locations = [];
    int _lightDir, _lightColor, _ambient, _fogColor, _fogParams, _cameraPos, _cameraForward, _grade;
    Material? _boundMaterial;
    int _boundRevision = -1;
    int _pass = -1;

    public RL.Shader shader;
    public bool valid;

    GpuProgram(Shader source, bool instanced)
    {
        _source = source;
        _instanced = instanced;
    }

    /// <summary>The program for <paramref name="source"/>, compiled on first use.</summary>
    public static GpuProgram Get(Shader source, bool instanced)
    {
        var p = instanced ? source.gpuInstanced ??= new GpuProgram(source, true) : source.gpuPlain ??= new GpuProgram(source, false);
        if (!p._loaded) p.Load();
        return p;
    }

    void Load()
    {
        _loaded = true;
        RenderBackend.Track(this);
        string header = "#version 330\n" + _source.defines + (_instanced ? "#define INSTANCED\n" : "");
        shader = RL.Raylib.LoadShaderFromMemory(header + _source.vertexSource, header + _source.fragmentSource);
        valid = shader.Id != 0 && shader.Id != RL.Rlgl.GetShaderIdDefault();
        if (!valid)
        {
            Log.Error($"The shader '{_source.name}'{(_instanced ? " (instanced)" : "")} did not compile; what uses it is not drawn.");
            return;
        }
        if (_instanced) shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        if (_source.kind == ShaderKind.Surface) shader.Locs[(int)RL.ShaderLocationIndex.MapDiffuse] = RL.Raylib.GetShaderLocation(shader, "_MainTex");
        _lightDir = RL.Raylib.GetShaderLocation(shader, "_LightDir");
        _lightColor = RL.Raylib.GetShaderLocation(shader, "_LightColor");
        _ambient = RL.Raylib.GetShaderLocation(shader, "_AmbientColor");
        _fogColor = RL.Raylib.GetShaderLocation(shader, "_FogColor");
        _fogParams = RL.Raylib.GetShaderLocation(shader, "_FogParams");
        _cameraPos = RL.Raylib.GetShaderLocation(shader, "_CameraPos");
        _cameraForward = RL.Raylib.GetShaderLocation(shader, "_CameraForward");
        _grade = RL.Raylib.GetShaderLocation(shader, "_Grade");
    }

    int Location(int propertyId)
    {
        if (propertyId >= _locations.Length)
        {
            int old = _locations.Length;
            Array.Resize(ref _locations, Math.Max(propertyId + 1, old * 2));
            Array.Fill(_locations, int.MinValue, old, _locations.Length - old);
        }
        ref int loc = ref _locations[propertyId];
        if (loc == int.MinValue) loc = RL.Raylib.GetShaderLocation(shader, Shader.NameOf(propertyId));
        return loc;
    }

    /// <summary>Sends the pass's light, fog and camera values, once per pass.</summary>
    public void Bind(in PassGlobals g)
    {
        if (_pass == g.pass) return;
        _pass = g.pass;
        Set3(_lightDir, g.lightDir);
        Set3(_lightColor, g.lightColor);
        Set3(_ambient, g.ambient);
        Set3(_fogColor, g.fogColor);
        Set3(_fogParams, g.fogParams);
        Set3(_cameraPos, g.cameraPosition);
        Set3(_cameraForward, g.cameraForward);
        if (_grade >= 0)
        {
            var grade = g.grade;
            RL.Raylib.SetShaderValue(shader, _grade, &grade, RL.ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Sends the material's property values, unless this program already holds them.</summary>
    public void Bind(Material material)
    {
        if (ReferenceEquals(_boundMaterial, material) && _boundRevision == material.revision) return;
        _boundMaterial = material;
        _boundRevision = material.revision;
        foreach (var prop in _source.properties)
        {
            if (prop.type == ShaderPropertyType.Texture) continue;
            int loc = Location(prop.id);
            if (loc < 0) continue;
            var v = material.GetVector(prop.id);
            if (prop.type == ShaderPropertyType.Float) RL.Raylib.SetShaderValue(shader, loc, &v.X, RL.ShaderUniformDataType.Float);
            else RL.Raylib.SetShaderValue(shader, loc, &v, RL.ShaderUniformDataType.Vec4);
        }
    }

    /// <summary>Sets one float uniform by name (values the renderer owns, not the material).</summary>
    public void SetFloat(int propertyId, float value)
    {
        int loc = Location(propertyId);
        if (loc >= 0) RL.Raylib.SetShaderValue(shader, loc, &value, RL.ShaderUniformDataType.Float);
    }

    /// <summary>The card's copy of the material's main texture, or raylib's white texture.</summary>
    public static RL.Texture2D MainTexture(Material material)
    {
        var t = material.GetTexture(s_mainTexId);
        return t is null ? RenderBackend.WhiteTexture : GpuTextures.Get(t);
    }

    void Set3(int loc, Vector3 v)
    {
        if (loc >= 0) RL.Raylib.SetShaderValue(shader, loc, &v, RL.ShaderUniformDataType.Vec3);
    }

    public void Release()
    {
        if (_loaded && valid) RL.Raylib.UnloadShader(shader);
        _loaded = false;
        valid = false;
        shader = default;
        _locations = [];
        _boundMaterial = null;
        _boundRevision = -1;
        _pass = -1;
    }
}
