namespace Kestrin.Engine;

/// <summary>
/// GLSL 330 sources of the built-in shaders. Material properties are uniforms of the same name
/// (<c>_Color</c>, <c>_TintColor</c>, <c>_Rotation</c>…); the renderer sets the scene-wide ones
/// (<c>_LightDir</c>, <c>_LightColor</c>, <c>_AmbientColor</c>, <c>_FogColor</c>, <c>_FogParams</c>) once per camera.
/// Positions and normals are in the scene's axes; only the view matrix turns them into the card's right-handed space.
/// </summary>
public static class ShaderSources
{
    /// <summary>
    /// The scene's colour grade, the last step of every scene fragment (surfaces, sky, particles; never the
    /// interface): saturation in <c>_Grade.a</c> (1 leaves the colour as is, 0 is grey) and a tint in <c>_Grade.rgb</c>.
    /// Per pixel it is what a full-screen pass over the finished scene would do, without a second pass.
    /// </summary>
    public const string GradeFunction = """
        uniform vec4 _Grade;

        vec3 grade(vec3 c)
        {
            float luma = dot(c, vec3(0.299, 0.587, 0.114));
            return mix(vec3(luma), c, _Grade.a) * _Grade.rgb;
        }

        """;

    /// <summary>
    /// Vertex stage of the lit and unlit surfaces; LIT and FLAT are defined per shader. With INSTANCED (the only
    /// variant the renderer compiles) the placement comes in <c>instanceTransform</c>: one per instance for a
    /// group, with <c>mvp</c> the view and projection alone; for a single draw (<c>_Single</c> 1) the attribute's
    /// constant value, with <c>mvp</c> including the placement, so one program serves both and a single draw
    /// lands on exactly the pixels a program with a model uniform gives. Without INSTANCED the placement is the
    /// <c>matModel</c> uniform.
    /// </summary>
    public const string SurfaceVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        uniform float _Single;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        uniform mat4 matView;
        uniform vec4 _Color;
        #ifdef LIT
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _AmbientColor;
        uniform vec4 _EmissionColor;
        #endif
        out vec2 fragUV;
        out vec4 fragColor;
        out float fragDepth;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            if (_Single > 0.5) gl_Position = mvp * vec4(vertexPosition, 1.0);
            else gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            vec4 world = model * vec4(vertexPosition, 1.0);
        #ifdef FLAT
            vec4 albedo = _Color;
        #else
            vec4 albedo = vertexColor * _Color;
        #endif
        #ifdef LIT
            mat3 m = mat3(model);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            vec3 n = normalize(cofactor * vertexNormal);
            float diffuse = max(dot(n, _LightDir), 0.0);
            fragColor = vec4(albedo.rgb * (_AmbientColor + _LightColor * diffuse) + _EmissionColor.rgb, albedo.a);
        #else
            fragColor = albedo;
        #endif
            fragUV = vertexTexCoord;
            fragDepth = -(matView * world).z;
        }
        """;

    public const string SurfaceFragment = GradeFunction + """
        in vec2 fragUV;
        in vec4 fragColor;
        in float fragDepth;
        uniform sampler2D _MainTex;
        uniform vec3 _FogColor;
        uniform vec3 _FogParams;
        out vec4 finalColor;

        void main()
        {
            vec4 c = fragColor * texture(_MainTex, fragUV);
        #ifdef FLAT
            finalColor = c;
        #else
            float fog = _FogParams.z * clamp((fragDepth - _FogParams.x) / max(_FogParams.y - _FogParams.x, 0.0001), 0.0, 1.0);
            finalColor = vec4(grade(mix(c.rgb, _FogColor, fog)), c.a);
        #endif
        }
        """;

    /// <summary>
    /// The sky's sphere around the camera, pushed to the far end of the depth range (just inside it, so it passes
    /// a "less" test against a cleared buffer): drawn after the opaque surfaces, it covers only the pixels they leave.
    /// </summary>
    public const string SkyVertex = """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform float _Rotation;
        uniform float _SunAzimuth;
        uniform float _SunElevation;
        uniform float _SunSize;
        out vec3 skyDir;
        flat out vec2 turn;
        flat out vec3 sunDir;
        flat out vec2 sunEdges;

        void main()
        {
            skyDir = vertexPosition;
            float r = radians(_Rotation);
            turn = vec2(cos(r), sin(r));
            float sa = radians(_SunAzimuth), se = radians(_SunElevation);
            sunDir = vec3(sin(sa) * cos(se), sin(se), cos(sa) * cos(se));
            sunEdges = vec2(cos(_SunSize), cos(_SunSize * 0.7));
            vec4 p = mvp * vec4(vertexPosition, 1.0);
            gl_Position = vec4(p.xy, p.w * 0.999999, p.w);
        }
        """;

    /// <summary>
    /// A vertical gradient with a sun and a band of soft clouds; tinted (0.5 grey leaves it as is) and turned about
    /// the up axis. What depends on the uniforms alone (the turn, the sun's direction and disc edges) is worked out
    /// once per vertex and handed on unchanged, not once per pixel.
    /// </summary>
    public const string SkyFragment = GradeFunction + """
        in vec3 skyDir;
        flat in vec2 turn;
        flat in vec3 sunDir;
        flat in vec2 sunEdges;
        uniform vec4 _TopColor;
        uniform vec4 _HorizonColor;
        uniform vec4 _BottomColor;
        uniform vec4 _SunColor;
        uniform vec4 _TintColor;
        uniform float _Clouds;
        out vec4 finalColor;

        void main()
        {
            vec3 d = normalize(skyDir);
            float cr = turn.x, sr = turn.y;
            d = vec3(cr * d.x - sr * d.z, d.y, sr * d.x + cr * d.z);
            float h = d.y;
            vec3 col = h >= 0.0
                ? mix(_HorizonColor.rgb, _TopColor.rgb, pow(h, 0.55))
                : mix(_HorizonColor.rgb, _BottomColor.rgb, pow(-h, 0.35));
            float az = atan(d.x, d.z);
            float band = exp(-pow((h - 0.10) / 0.07, 2.0));
            float puffs = 0.5 + 0.5 * sin(az * 5.0) * sin(az * 3.0 + 1.3);
            col = mix(col, vec3(1.0), _Clouds * band * smoothstep(0.45, 0.85, puffs));
            float s = max(dot(d, sunDir), 0.0);
            float disc = smoothstep(sunEdges.x, sunEdges.y, s);
            col += _SunColor.rgb * _SunColor.a * (disc + 0.25 * pow(s, 12.0));
            finalColor = vec4(grade(col * _TintColor.rgb * 2.0), 1.0);
        }
        """;

    public const string ParticleVertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec3 _CameraPos;
        uniform vec3 _CameraForward;
        out vec2 fragUV;
        out vec4 fragColor;
        out float fragDepth;

        void main()
        {
            fragUV = vertexTexCoord;
            fragColor = vertexColor;
            fragDepth = dot(vertexPosition - _CameraPos, _CameraForward);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>Particles: a sprite shape (0 soft dot, 1 disc, 2 square, 3 ring, 4 the texture alone), tinted (0.5 grey leaves it as is).</summary>
    public const string ParticleFragment = GradeFunction + """
        in vec2 fragUV;
        in vec4 fragColor;
        in float fragDepth;
        uniform sampler2D texture0;
        uniform vec4 _TintColor;
        uniform float _Sprite;
        uniform float _Additive;
        uniform vec3 _FogColor;
        uniform vec3 _FogParams;
        out vec4 finalColor;

        void main()
        {
            float r = length(fragUV * 2.0 - 1.0);
            float shape = 1.0;
            if (_Sprite < 0.5) { shape = clamp(1.0 - r, 0.0, 1.0); shape *= shape; }
            else if (_Sprite < 1.5) shape = 1.0 - smoothstep(0.8, 1.0, r);
            else if (_Sprite < 3.5 && _Sprite > 2.5) shape = (1.0 - smoothstep(0.85, 1.0, r)) * smoothstep(0.55, 0.7, r);
            vec4 c = fragColor * texture(texture0, fragUV) * _TintColor * 2.0;
            c.a *= shape;
            if (c.a < 0.004) discard;
            float fog = _FogParams.z * clamp((fragDepth - _FogParams.x) / max(_FogParams.y - _FogParams.x, 0.0001), 0.0, 1.0);
            c.rgb = _Additive > 0.5 ? c.rgb * (1.0 - fog) : mix(c.rgb, _FogColor, fog);
            finalColor = vec4(grade(c.rgb), c.a);
        }
        """;
}
