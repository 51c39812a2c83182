/*
 * Replays one captured frame through plain raylib and rlgl calls, so that its cost can be measured
 * apart from the engine. Take copies the main camera's draw list into Draw records, with matrices,
 * uniform values and texture ids already resolved, and Render submits them as often as the caller
 * likes. Meshes and programs come from a Cache that the caller owns, passes to both calls and
 * releases after the last Render. Take has to run while the draw list still describes the wanted
 * frame, and Render has to run inside BeginDrawing and EndDrawing. Render also adds its timings to
 * static totals, which the caller resets.
 */
using System.Numerics;
using Kestrin.Engine;
using RL = Raylib_cs;

namespace Kestrin.LevelDrawBench;

/// <summary>
/// One frame of the game as it reached the card, kept so that it can be drawn again with raylib calls only: the
/// camera's matrices, the sky, the opaque groups with their instance matrices, the blob shadows, the transparent
/// surfaces and particle quads from far to near, and the screen interface's textured quads. The meshes are
/// uploaded again from their vertex data and the programs compiled again from the shader sources, so nothing of
/// the engine runs while it draws.
/// </summary>
internal sealed unsafe class BareFrame
{
    /// <summary>The bare program's own copies of meshes and programs, shared by every frame taken in one level.</summary>
    internal sealed class Cache
    {
        /// <summary>
        /// Keyed by sub-mesh too, because an upload carries one index list: two sub-meshes of a
        /// mesh become two raylib meshes, each with the full vertex data.
        /// </summary>
        public readonly Dictionary<(Mesh, int), RL.Mesh> meshes = new();
        /// <summary>
        /// The flag is true for the variant compiled with INSTANCED, so one shader can have two
        /// programs with different uniform locations.
        /// </summary>
        public readonly Dictionary<(Shader, bool), RL.Shader> programs = new();
        public RL.Material material;

        public Cache() => material = RL.Raylib.LoadMaterialDefault();

        public RL.Mesh MeshOf(Mesh mesh, int subMesh)
        {
            // Uploads on the first request only; a mesh whose vertices change afterwards keeps its
            // old copy here until Release.
            if (!meshes.TryGetValue((mesh, subMesh), out var m)) meshes[(mesh, subMesh)] = m = Upload(mesh, subMesh);
            return m;
        }

        public RL.Shader ProgramOf(Shader shader, bool instanced)
        {
            if (programs.TryGetValue((shader, instanced), out var s)) return s;
            // GLSL wants the version directive ahead of other code, so the shader's own defines
            // and INSTANCED follow it. Both stages get the same header and so agree on the
            // variant.
            string header = "#version 330\n" + shader.defines + (instanced ? "#define INSTANCED\n" : "");
            s = RL.Raylib.LoadShaderFromMemory(header + shader.vertexSource, header + shader.fragmentSource);
            // DrawMeshInstanced takes the location of the per-instance matrix attribute from this
            // slot; without it the instance matrices would not reach the vertex shader.
            if (instanced) s.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(s, "instanceTransform");
            // raylib looks for its own default sampler name, so the slot is pointed at _MainTex
            // for the texture in Maps[0] to reach the shader.
            if (shader.kind == ShaderKind.Surface) s.Locs[(int)RL.ShaderLocationIndex.MapDiffuse] = RL.Raylib.GetShaderLocation(s, "_MainTex");
            programs[(shader, instanced)] = s;
            return s;
        }

        public void Release()
        {
            foreach (var m in meshes.Values) RL.Raylib.UnloadMesh(m);
            foreach (var s in programs.Values) RL.Raylib.UnloadShader(s);
            meshes.Clear();
            programs.Clear();
            // Frees the map array alone. Maps[0] still holds the texture id of the last mesh
            // drawn, which came from a game material, and UnloadMaterial would delete that texture
            // too.
            RL.Raylib.MemFree(material.Maps);
        }
    }

    /// <summary>
    /// A float uniform uses only value.X; any other is sent as all four components.
    /// </summary>
    readonly record struct Uniform(int location, bool isFloat, Vector4 value);

    /// <summary>
    /// One draw in either of two shapes: a mesh with at least one matrix in gpu, or particle quads
    /// in corners and colors. Render tells them apart by corners being null or not.
    /// </summary>
    sealed class Draw
    {
        public RL.Mesh mesh;
        public RL.Shader program;
        public Uniform[] uniforms = [];
        public uint texture;
        public bool doubleSided;
        public bool additive;
        /// <summary>
        /// Already transposed for raylib. More than one entry means an instanced draw, and program
        /// must then be the instanced variant.
        /// </summary>
        public Matrix4x4[] gpu = [];
        // Particles: quads in world space instead of a mesh.
        public Vector3[]? corners;
        /// <summary>
        /// One colour for each four corners, so quad i / 4 owns corner i.
        /// </summary>
        public RL.Color[]? colors;
    }

    /// <summary>
    /// Values shared by all programs. fogParams holds start distance, end distance and 1 or 0 for
    /// fog on or off; grade holds the scene tint in xyz and the saturation in w.
    /// </summary>
    readonly record struct Globals(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 fogColor, Vector3 fogParams, Vector3 cameraPos, Vector3 cameraForward, Vector4 grade);

    /// <summary>
    /// Kept in System.Numerics layout, unlike Draw.gpu; Render transposes them when it sets them.
    /// </summary>
    Matrix4x4 _view, _projection;
    RL.Color _clear;
    Globals _globals;
    Draw? _sky;
    readonly List<Draw> _opaque = new();
    Draw? _shadows;
    readonly List<Draw> _transparent = new();
    ScreenQuadRecorder _ui = new();
    /// <summary>
    /// Filled from the whole cache, so it can also hold programs compiled for earlier frames of the
    /// same level.
    /// </summary>
    readonly HashSet<RL.Shader> _programsUsed = new(new ShaderIds());

    /// <summary>
    /// Restarted by each Render, so it describes the last one and not a running total.
    /// </summary>
    public int drawCalls { get; private set; }
    /// <summary>
    /// Opaque instances plus transparent meshes; the sky, the shadows and particle systems are left
    /// out.
    /// </summary>
    public int objects { get; private set; }

    /// <summary>Takes what the main camera drew in the frame just ended (its draw list) and the interface recorded in it.</summary>
    public static BareFrame Take(Camera camera, ScreenQuadRecorder ui, Cache cache)
    {
        var system = EngineSystems.Get<RenderSystem>();
        var list = system.drawList;
        // The recorder is kept by reference, so recording into it again after this call would
        // change what this frame draws.
        var f = new BareFrame { _ui = ui, _view = list.view, _projection = list.projection, _clear = RenderSystem.ToRaylib(camera.backgroundColor) };
        f._globals = GlobalsOf(system, camera);
        if (camera.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox is { } sky && sky.shader.kind == ShaderKind.Sky)
        {
            // The geometric mean of the clip distances puts the sphere between the two planes:
            // near 0.1 and far 250 give sqrt(25) = 5. The lower bounds keep the product positive
            // when near is zero or far is not beyond near.
            float radius = MathF.Sqrt(MathF.Max(1e-4f, camera.nearClipPlane) * MathF.Max(camera.nearClipPlane * 2f, camera.farClipPlane));
            // Scale comes first, because System.Numerics multiplies row vectors from the left; the
            // other order would scale the camera position as well.
            var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camera.transform.position);
            f._sky = f.MeshDraw(cache, Mesh.Sphere(1f, 32, 16), 0, sky, [model], 1);
        }
        foreach (var batch in list.opaque)
        {
            f._opaque.Add(f.MeshDraw(cache, batch.mesh, batch.subMesh, batch.material, batch.matrices, batch.count));
            f.objects += batch.count;
        }
        // All shadows share one disc mesh and one material, so they become a single draw,
        // instanced when there are two or more.
        if (list.shadowCount > 0) f._shadows = f.MeshDraw(cache, BlobShadow.disc, 0, BlobShadow.sharedMaterial, list.shadows, list.shadowCount);
        var camRight = camera.transform.right;
        var camUp = camera.transform.up;
        for (int i = 0; i < list.transparentCount; i++)
        {
            ref var item = ref list.transparent[i];
            if (item.particles is { } ps)
            {
                // A system with no visible particle still gives a draw, with empty corners, which
                // DrawQuads passes over without counting.
                var d = f.Particles(cache, ps, list.cameraPosition, camRight, camUp);
                if (d is not null) f._transparent.Add(d);
                continue;
            }
            f._transparent.Add(f.MeshDraw(cache, item.mesh!, item.subMesh, item.material!, [item.world], 1));
            f.objects++;
        }
        // Has to follow the draws above, since making them is what compiles missing programs into
        // the cache.
        foreach (var s in cache.programs.Values) f._programsUsed.Add(s);
        return f;
    }

    static Globals GlobalsOf(RenderSystem system, Camera camera)
    {
        // Without an active light the direction stays straight up and the light colour black.
        Vector3 lightDir = Vector3.UnitY, lightColor = default;
        if (system.ActiveLight() is { } light)
        {
            lightDir = -light.transform.forward;
            // Intensity is folded into the colour, so components can exceed 1: 0.8 at intensity 2
            // gives 1.6.
            lightColor = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        }
        var a = RenderSettings.ambientLight;
        var fog = RenderSettings.fogColor;
        var tint = RenderSettings.sceneTint;
        return new Globals(lightDir, lightColor, new Vector3(a.r, a.g, a.b), new Vector3(fog.r, fog.g, fog.b),
            new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fog ? 1f : 0f),
            camera.transform.position, camera.transform.forward, new Vector4(tint.r, tint.g, tint.b, RenderSettings.sceneSaturation));
    }

    /// <summary>
    /// Copies the first count matrices of worlds, so a later rebuild of the draw list cannot alter
    /// this frame. Count must be at least 1, as DrawOne reads gpu[0] for a single object.
    /// </summary>
    Draw MeshDraw(Cache cache, Mesh mesh, int subMesh, Material material, Matrix4x4[] worlds, int count)
    {
        // Must agree with the length test in DrawOne, which picks the instanced call from the
        // number of matrices.
        bool instanced = count > 1;
        var program = cache.ProgramOf(material.shader, instanced);
        var gpu = new Matrix4x4[count];
        // System.Numerics keeps the translation in the fourth row and raylib in the fourth column.
        for (int i = 0; i < count; i++) gpu[i] = Matrix4x4.Transpose(worlds[i]);
        return new Draw
        {
            mesh = cache.MeshOf(mesh, subMesh),
            program = program,
            uniforms = UniformsOf(program, material),
            texture = GpuProgram.MainTexture(material).Id,
            doubleSided = material.doubleSided,
            additive = material.blendMode == BlendMode.Additive,
            gpu = gpu,
        };
    }

    /// <summary>
    /// Reads the material's values now, so later changes to the material do not show. The locations
    /// hold for this program only, and the plain and instanced variants each need their own list.
    /// </summary>
    static Uniform[] UniformsOf(RL.Shader program, Material material)
    {
        var list = new List<Uniform>();
        foreach (var p in material.shader.propertyList)
        {
            if (p.type == ShaderPropertyType.Texture) continue;
            int loc = RL.Raylib.GetShaderLocation(program, p.name);
            // A negative location means the linked program has no such active uniform, so there is
            // nothing to set at draw time.
            if (loc >= 0) list.Add(new Uniform(loc, p.type == ShaderPropertyType.Float, material.GetVector(p.id)));
        }
        return list.ToArray();
    }

    /// <summary>
    /// Builds world-space quads for one system as seen from the captured camera. Each visible
    /// particle gives a centre and two half-edge vectors, a across and b up, from which the four
    /// corners follow.
    /// </summary>
    Draw? Particles(Cache cache, ParticleSystem ps, Vector3 camPos, Vector3 camRight, Vector3 camUp)
    {
        var material = ps.material is { } m && m.shader.kind == ShaderKind.Particles ? m : RenderSystem.defaultParticleMaterial;
        var program = cache.ProgramOf(material.shader, false);
        var corners = new List<Vector3>();
        var colors = new List<RL.Color>();
        var toWorld = ps.transform.localToWorldMatrix;
        // A quad has one size, so the transform is reduced to one factor. It applies to the size
        // in both simulation spaces, while the position is transformed in local space only.
        float scale = DrawList.MaxScale(toWorld);
        bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
        foreach (var p in ps.particles)
        {
            float life = p.age / p.lifetime;
            var pos = local ? Vector3.Transform(p.position, toWorld) : p.position;
            // Half the edge length: size 2, scale 1.5 and a curve value of 0.5 give 0.5 * 2 * 1.5
            // * 0.5 = 0.75. A missing curve counts as 1.
            float half = 0.5f * p.size * scale * (ps.sizeOverLifetime?.Evaluate(life) ?? 1f);
            var c = ps.colorOverLifetime is null ? p.color : p.color * ps.colorOverLifetime.Evaluate(life);
            if (half <= 0f || c.a <= 0f) continue;
            Vector3 a, b;
            if (ps.renderMode == ParticleRenderMode.Horizontal)
            {
                float rad = p.rotation * Mathf.Deg2Rad;
                // Lies flat in the XZ plane and turns about Y: at 0 degrees a runs along +X and b
                // along +Z, at 90 degrees a runs along -Z and b along +X.
                a = new Vector3(MathF.Cos(rad), 0f, -MathF.Sin(rad)) * half;
                b = new Vector3(MathF.Sin(rad), 0f, MathF.Cos(rad)) * half;
            }
            else if (ps.renderMode == ParticleRenderMode.Stretched)
            {
                var v = local ? Vector3.TransformNormal(p.velocity, toWorld) : p.velocity;
                float speed = v.Length();
                // A particle almost at rest has no usable direction, and dividing by its speed
                // could give NaN, so it is stretched along the camera's up axis.
                var dir = speed > 1e-5f ? v / speed : camUp;
                // Perpendicular to both the motion and the line to the camera, which turns the
                // quad's broad side to the viewer. The product vanishes when the particle moves
                // straight along that line, hence the fallback to camRight.
                var side = Vector3.Cross(dir, camPos - pos);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : camRight;
                a = side * half;
                // Half the stretched length: half 0.1, length scale 2, speed 5 and velocity scale
                // 0.1 give 0.5 * (0.4 + 0.5) = 0.45.
                b = dir * (0.5f * (2f * half * ps.lengthScale + speed * ps.velocityScale));
            }
            else
            {
                float rad = p.rotation * Mathf.Deg2Rad;
                float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                // Turns the camera's right and up axes within the view plane; at 90 degrees a
                // becomes camUp and b becomes -camRight.
                a = (camRight * cs + camUp * sn) * half;
                b = (camUp * cs - camRight * sn) * half;
            }
            // The order runs round the quad from the -a-b corner, and DrawQuads hands out texture
            // coordinates by this order, so the two must change together.
            corners.Add(pos - a - b);
            corners.Add(pos + a - b);
            corners.Add(pos + a + b);
            corners.Add(pos - a + b);
            colors.Add(RenderSystem.ToRaylib(c));
        }
        // The sprite and blend uniforms come from the particle system and the blend mode. They are
        // appended last, so they win over a material property at the same location.
        var uniforms = new List<Uniform>(UniformsOf(program, material));
        int sprite = RL.Raylib.GetShaderLocation(program, "_Sprite"), additive = RL.Raylib.GetShaderLocation(program, "_Additive");
        bool isAdditive = material.blendMode == BlendMode.Additive;
        if (sprite >= 0) uniforms.Add(new Uniform(sprite, true, new Vector4((float)ps.sprite, 0, 0, 0)));
        if (additive >= 0) uniforms.Add(new Uniform(additive, true, new Vector4(isAdditive ? 1f : 0f, 0, 0, 0)));
        return new Draw
        {
            program = program,
            uniforms = uniforms.ToArray(),
            texture = GpuProgram.MainTexture(material).Id,
            additive = isAdditive,
            corners = corners.ToArray(),
            colors = colors.ToArray(),
        };
    }

    /// <summary>Main-thread processor time spent drawing the interface quads, summed over frames (for the profile).</summary>
    public static double interfaceMilliseconds;

    /// <summary>The same for the opaque groups, and for the shadows, transparent surfaces and particles.</summary>
    public static double opaqueMilliseconds, transparentMilliseconds;

    /// <summary>Draws the frame once, between BeginDrawing and EndDrawing.</summary>
    public void Render(Cache cache)
    {
        drawCalls = 0;
        var g = _globals;
        // Uniform values stay with a program, so one upload serves every draw below. It is
        // repeated on each Render because another frame using the same cache may have left its own
        // values.
        foreach (var s in _programsUsed)
        {
            Set3(s, "_LightDir", g.lightDir);
            Set3(s, "_LightColor", g.lightColor);
            Set3(s, "_AmbientColor", g.ambient);
            Set3(s, "_FogColor", g.fogColor);
            Set3(s, "_FogParams", g.fogParams);
            Set3(s, "_CameraPos", g.cameraPos);
            Set3(s, "_CameraForward", g.cameraForward);
            int loc = RL.Raylib.GetShaderLocation(s, "_Grade");
            // SetShaderValue takes a pointer, and a record's property has no address, so the value
            // goes through a local.
            var grade = g.grade;
            if (loc >= 0) RL.Raylib.SetShaderValue(s, loc, &grade, RL.ShaderUniformDataType.Vec4);
        }

        RL.Raylib.ClearBackground(_clear);
        // raylib's 2D matrices, put back before the interface is drawn in screen coordinates.
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedModelview = RL.Rlgl.GetMatrixModelview();
        // DrawMesh builds its combined matrix from rlgl's current projection and modelview, so the
        // modelview holds the view alone here.
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        // In rlgl 0 culls front faces and 1 back faces. The scene's meshes are drawn with front
        // faces culled, and 1 is restored afterwards for raylib's own drawing.
        RL.Rlgl.SetCullFace(0);
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        double opaque0 = ThreadClock.Milliseconds();
        foreach (var d in _opaque) DrawOne(cache, d);
        double transparent0 = ThreadClock.Milliseconds();
        opaqueMilliseconds += transparent0 - opaque0;
        // From here on depth is tested but not written, so blended surfaces are hidden by opaque
        // ones but do not hide each other.
        RL.Rlgl.DisableDepthMask();
        // The sky as the game draws it: after the opaque surfaces, at the far end of the depth range, so only the
        // pixels they leave are shaded.
        if (_sky is not null)
        {
            // The camera sits inside the sphere and sees its inner side, so both windings must be
            // drawn.
            RL.Rlgl.DisableBackfaceCulling();
            DrawOne(cache, _sky);
            RL.Rlgl.EnableBackfaceCulling();
        }
        if (_shadows is not null) DrawOne(cache, _shadows);
        foreach (var d in _transparent)
        {
            // Set for each draw, because the far-to-near order can mix additive and alpha surfaces
            // freely.
            RL.Rlgl.SetBlendMode(d.additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
            if (d.corners is null) DrawOne(cache, d);
            else DrawQuads(d);
        }
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        transparentMilliseconds += ThreadClock.Milliseconds() - transparent0;
        // Clearing the depth buffer obeys the depth mask, so leaving it off would keep this
        // frame's depth into the next.
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.SetCullFace(1);
        RL.Rlgl.DisableDepthTest();
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedModelview);

        RL.Rlgl.DisableBackfaceCulling();
        double ui0 = ThreadClock.Milliseconds();
        foreach (var run in _ui.runs)
        {
            var c = run.corners;
            if (c.Count == 0) continue;
            // Asks for room for the whole run before its texture and mode are set; a full batch is
            // flushed first.
            RL.Rlgl.CheckRenderBatchLimit(c.Count);
            RL.Rlgl.SetTexture(run.texture);
            RL.Rlgl.Begin(RL.DrawMode.Quads);
            RL.Rlgl.Color4ub(run.r, run.g, run.b, run.a);
            for (int i = 0; i < c.Count; i++)
            {
                // X and Y are the screen position, Z and W the texture coordinates.
                var v = c[i];
                RL.Rlgl.TexCoord2f(v.Z, v.W);
                RL.Rlgl.Vertex2f(v.X, v.Y);
            }
            RL.Rlgl.End();
            RL.Rlgl.SetTexture(0);
        }
        // rlgl only queues the quads until now. Flushing here puts their submission inside the
        // measured time and draws them while culling is still off.
        RL.Rlgl.DrawRenderBatchActive();
        interfaceMilliseconds += ThreadClock.Milliseconds() - ui0;
        RL.Rlgl.EnableBackfaceCulling();
        // The whole interface counts as one call, however many runs or textures it has, and the
        // advert layer is not counted.
        drawCalls++;
        s_adOverlay();
    }

    /// <summary>
    /// The advert layer the game draws over its interface (the banner's backdrop strip at the bottom, and a banner
    /// when one shows): plain raylib 2D calls from the platform library, called here as the game's frame calls them.
    /// </summary>
    static readonly Action s_adOverlay = AdOverlay();

    /// <summary>
    /// Binds the static Draw method to the images object as its first argument, which leaves a
    /// delegate without parameters. The lookup happens once, so Render pays no reflection cost, and
    /// a missing type throws instead of leaving the layer out.
    /// </summary>
    static Action AdOverlay()
    {
        const System.Reflection.BindingFlags Any = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
        var renderer = Type.GetType("Kestrin.Platform.AdOverlayRenderer, Kestrin.Platform", throwOnError: true)!;
        var system = Type.GetType("Kestrin.Platform.AdMediationSystem, Kestrin.Platform", throwOnError: true)!;
        var images = system.GetProperty("images", Any)!.GetValue(null)!;
        return (Action)Delegate.CreateDelegate(typeof(Action), images, renderer.GetMethod("Draw", Any)!);
    }

    void DrawOne(Cache cache, Draw d)
    {
        SetUniforms(d);
        // Material is a struct, so setting Shader changes this copy only, but Maps is a pointer
        // and the writes below land in the cache's array. Each draw must therefore set both
        // texture and colour.
        var material = cache.material;
        material.Shader = d.program;
        // Drawing binds the texture by Id alone; the size and format are not consulted.
        material.Maps[0].Texture = new RL.Texture2D { Id = d.texture, Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        // White leaves the texture's colour unchanged where a shader multiplies by raylib's
        // diffuse colour.
        material.Maps[0].Color = new RL.Color(255, 255, 255, 255);
        if (d.doubleSided) RL.Rlgl.DisableBackfaceCulling();
        if (d.gpu.Length > 1)
        {
            fixed (Matrix4x4* p = d.gpu) RL.Raylib.DrawMeshInstanced(d.mesh, material, p, d.gpu.Length);
        }
        else
        {
            RL.Raylib.DrawMesh(d.mesh, material, d.gpu[0]);
        }
        if (d.doubleSided) RL.Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    void DrawQuads(Draw d)
    {
        var corners = d.corners!;
        if (corners.Length == 0) return;
        SetUniforms(d);
        // Submits whatever is still queued before culling changes, so that earlier vertices keep
        // the state they were queued under.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(d.program);
        RL.Rlgl.SetTexture(d.texture);
        RL.Rlgl.Begin(RL.DrawMode.Quads);
        for (int i = 0; i < corners.Length; i += 4)
        {
            // When the batch is full this flushes it and restores texture and mode; asking before
            // each group of four keeps a quad from being split.
            RL.Rlgl.CheckRenderBatchLimit(4);
            var c = d.colors![i / 4];
            RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(corners[i], 0f, 1f);
            Corner(corners[i + 1], 1f, 1f);
            Corner(corners[i + 2], 1f, 0f);
            Corner(corners[i + 3], 0f, 0f);
        }
        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        // Leaving shader mode flushes the queued quads, so it has to come before culling is
        // switched on again.
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
        drawCalls++;
    }

    /// <summary>
    /// Runs before every draw, because draws that share a program also share its uniform storage
    /// and would otherwise inherit each other's values.
    /// </summary>
    static void SetUniforms(Draw d)
    {
        foreach (var u in d.uniforms)
        {
            var v = u.value;
            if (u.isFloat) RL.Raylib.SetShaderValue(d.program, u.location, &v.X, RL.ShaderUniformDataType.Float);
            else RL.Raylib.SetShaderValue(d.program, u.location, &v, RL.ShaderUniformDataType.Vec4);
        }
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate when the vertex is issued, so it must be
        // set first.
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void Set3(RL.Shader s, string name, Vector3 v)
    {
        int loc = RL.Raylib.GetShaderLocation(s, name);
        // Programs that do not use this value have no location for it and are skipped.
        if (loc >= 0) RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec3);
    }

    /// <summary>The mesh's vertex data in raylib's own arrays, uploaded.</summary>
    static RL.Mesh Upload(Mesh mesh, int subMesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var col = mesh.colors;
        var tris = mesh.GetTriangles(subMesh);
        var m = new RL.Mesh { VertexCount = v.Length, TriangleCount = tris.Length / 3 };
        // UnloadMesh frees these arrays with raylib's allocator, so they must come from MemAlloc.
        // The sizes are bytes per vertex: three floats make 12, two make 8 and four colour bytes
        // make 4.
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 12));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 12));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 8));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(v.Length * 4));
        m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(tris.Length * 2));
        for (int i = 0; i < v.Length; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            // Optional streams may be shorter than the vertex list. Missing normals point up,
            // missing texture coordinates are zero and missing colours are white, so every
            // attribute is filled.
            var nn = n.Length > i ? n[i] : Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            m.TexCoords[i * 2] = uv.Length > i ? uv[i].X : 0f; m.TexCoords[i * 2 + 1] = uv.Length > i ? uv[i].Y : 0f;
            var c = col.Length > i ? col[i] : Color.white;
            // Maps 0 to 1 onto 0 to 255 and drops the fraction, so 0.5 becomes 127.
            m.Colors[i * 4] = (byte)(c.r * 255f); m.Colors[i * 4 + 1] = (byte)(c.g * 255f); m.Colors[i * 4 + 2] = (byte)(c.b * 255f); m.Colors[i * 4 + 3] = (byte)(c.a * 255f);
        }
        // raylib's mesh indices are 16 bits wide, so an index has to lie between 0 and 65535.
        for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        // Passed by reference because the upload writes the GPU buffer ids into m, which drawing
        // and unloading need; false asks for static buffers.
        RL.Raylib.UploadMesh(ref m, false);
        return m;
    }

    sealed class ShaderIds : IEqualityComparer<RL.Shader>
    {
        /// <summary>
        /// The program id alone identifies a shader here; the struct's location pointer plays no
        /// part in equality or hash.
        /// </summary>
        public bool Equals(RL.Shader a, RL.Shader b) => a.Id == b.Id;
        public int GetHashCode(RL.Shader s) => (int)s.Id;
    }
}
