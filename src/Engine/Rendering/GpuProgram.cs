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

/// <summary>
/// The compiled program of a built-in <see cref="Shader"/> and the locations of its uniforms. A surface shader's
/// program is its instanced variant, which also draws single placements (<see cref="DrawSingle"/>), so each
/// shader is compiled once.
/// </summary>
internal sealed unsafe class GpuProgram
{
    static readonly int s_mainTexId = Shader.PropertyToID("_MainTex");

    readonly Shader _source;
    readonly bool _instanced;
    int _model = -1, _single = -1;
    float _singleValue = -1f;
    bool _loaded;
    int[] _locations = [];
    int _lightDir, _lightColor, _ambient, _fogColor, _fogParams, _cameraPos, _cameraForward, _grade;
    Material? _boundMaterial;
    int _boundRevision = -1;
    int _pass = -1;

    public RL.Shader shader;
    public bool valid;

    GpuProgram(Shader source)
    {
        _source = source;
        _instanced = source.kind == ShaderKind.Surface;
    }

    /// <summary>The program for <paramref name="source"/>, compiled on first use.</summary>
    public static GpuProgram Get(Shader source)
    {
        var p = source.gpu ??= new GpuProgram(source);
        if (!p._loaded) p.Load();
        return p;
    }

    /// <summary>True for a surface program, whose placements come per instance (see <see cref="DrawSingle"/>).</summary>
    public bool instanced => _instanced;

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
        if (_instanced)
        {
            _model = RL.Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            _single = RL.Raylib.GetShaderLocation(shader, "_Single");
            _singleValue = -1f;
            shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = _model;
        }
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

    /// <summary>Draws <paramref name="count"/> placements (card layout, transposed) of <paramref name="mesh"/> with this instanced program.</summary>
    public void DrawGroup(RL.Mesh mesh, RL.Material material, Matrix4x4* gpuWorlds, int count)
    {
        SetSingle(0f);
        RL.Raylib.DrawMeshInstanced(mesh, material, gpuWorlds, count);
    }

    /// <summary>
    /// Draws one placement of <paramref name="mesh"/> with this instanced program: the placement is given as the
    /// constant value of the per-instance attribute, whose arrays an earlier group draw of the mesh left switched
    /// on in its vertex array and which are switched off here, so no per-instance buffer is made for one draw.
    /// raylib folds the placement into <c>mvp</c> as for a plain draw. <paramref name="world"/> is the placement
    /// in the scene's row-vector layout.
    /// </summary>
    public void DrawSingle(RL.Mesh mesh, RL.Material material, in Matrix4x4 world)
    {
        if (_model < 0)
        {
            RL.Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
            return;
        }
        SetSingle(1f);
        RL.Rlgl.EnableVertexArray(mesh.VaoId);
        for (uint i = 0; i < 4; i++) RL.Rlgl.DisableVertexAttribute((uint)_model + i);
        RL.Rlgl.DisableVertexArray();
        // Column i of the card's matrix is row i of the scene's: each attribute slot takes one row.
        var m = world;
        RL.Rlgl.SetVertexAttributeDefault(_model, &m.M11, (int)RL.ShaderAttributeDataType.Vec4, 4);
        RL.Rlgl.SetVertexAttributeDefault(_model + 1, &m.M21, (int)RL.ShaderAttributeDataType.Vec4, 4);
        RL.Rlgl.SetVertexAttributeDefault(_model + 2, &m.M31, (int)RL.ShaderAttributeDataType.Vec4, 4);
        RL.Rlgl.SetVertexAttributeDefault(_model + 3, &m.M41, (int)RL.ShaderAttributeDataType.Vec4, 4);
        // raylib would send the placement to the model uniform's location, which here names the attribute.
        shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = -1;
        RL.Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        shader.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = _model;
    }

    void SetSingle(float value)
    {
        if (_single < 0 || _singleValue == value) return;
        _singleValue = value;
        RL.Raylib.SetShaderValue(shader, _single, &value, RL.ShaderUniformDataType.Float);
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
        _model = -1;
        _single = -1;
        _singleValue = -1f;
    }
}
