/*
 * Measures what the demo scene costs when raylib draws it directly, as a reference for the
 * engine's own figures. Run builds the scene through the engine once, freezes it with Visible,
 * Upload and Snapshot, then replays the frozen data for the warm-up and measured frames and prints
 * one result line. The window has to be open before Load or Upload runs, because both need its
 * graphics context. One raylib material serves all mesh draws, so its shader is swapped and the
 * uniforms set just before each draw. Engine matrices are transposed on their way to raylib.
 */
using System.Diagnostics;
using System.Numerics;
using Kestrin.App;
using Kestrin.Engine;
using RL = Raylib_cs;

namespace Kestrin.RenderBench;

/// <summary>
/// The baseline: a plain Raylib-cs loop with no engine in it. It takes a snapshot of the render demo (the same
/// meshes, the same materials' colours, the objects the engine's camera sees, the particles after a few seconds),
/// uploads the meshes and compiles the engine's shader sources itself, then each frame draws the sky, the same
/// instanced groups, the blob shadow and the particle quads with raylib calls only. Nothing moves.
/// </summary>
internal static unsafe class BarePhase
{
    /// <summary>
    /// One distinct mesh and material pair. The worlds list fills during culling in the engine's
    /// matrix layout; gpu is the transposed copy made once afterwards, so a matrix added to worlds
    /// later would not be drawn.
    /// </summary>
    sealed class Group
    {
        public required RL.Mesh mesh;
        public required Vector4 color;
        public required Vector4 emission;
        public readonly List<Matrix4x4> worlds = new();
        public Matrix4x4[] gpu = [];
    }

    public static int Run(BenchOptions options)
    {
        DataFolder.path = Path.Combine(Path.GetTempPath(), "kestrin-render-bench");
        Log.toConsole = false;
        SceneManager.RegisterScene(RenderDemoScene.Name, RenderDemoScene.Build);
        SceneManager.LoadScene(RenderDemoScene.Name);
        var fx = EngineObject.FindObjectsOfType<ParticleSystem>();
        // The loop never steps the engine, so the particle systems are advanced here to have
        // something to show.
        foreach (var ps in fx) ps.Simulate(3f);
        var camera = Camera.main!;
        var renderers = EngineObject.FindObjectsOfType<MeshRenderer>();

        // The flags are hints for window creation and have to come before InitWindow. Neither a
        // vsync flag nor a target frame rate is set, so raylib itself does not pace the loop.
        RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.AlwaysRunWindow | RL.ConfigFlags.Msaa4xHint);
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        RL.Raylib.InitWindow(540, 1163, "Render bench (bare raylib)");
        int monitor = RL.Raylib.GetCurrentMonitor();
        // The monitor can only be queried once a window exists, hence the provisional size first
        // and the fitted size after it.
        var (w, h) = WindowHost.FitPortrait(RL.Raylib.GetMonitorWidth(monitor), RL.Raylib.GetMonitorHeight(monitor));
        RL.Raylib.SetWindowSize(w, h);
        RL.Raylib.PollInputEvents();
        // Set before the camera's projection is read below, so that a projection depending on the
        // screen's shape matches the window.
        Screen.width = w;
        Screen.height = h;

        string header = "#version 330\n";
        // GLSL wants the version line first, so the header leads and the defines that select a
        // variant follow it.
        var lit = Load(header + "#define LIT\n", ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, false);
        var litInstanced = Load(header + "#define LIT\n#define INSTANCED\n", ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, true);
        var unlit = Load(header, ShaderSources.SurfaceVertex, ShaderSources.SurfaceFragment, false);
        var sky = RL.Raylib.LoadShaderFromMemory(header + ShaderSources.SkyVertex, header + ShaderSources.SkyFragment);
        var particles = RL.Raylib.LoadShaderFromMemory(header + ShaderSources.ParticleVertex, header + ShaderSources.ParticleFragment);
        var material = RL.Raylib.LoadMaterialDefault();

        // The groups the engine draws: (mesh, material) pairs of the renderers inside the camera's view.
        var view = camera.worldToCameraMatrix * Matrix4x4.CreateScale(1f, 1f, -1f);
        // The scale on the view matrix negates view-space z, turning (0, 0, 5) into (0, 0, -5).
        // Culling and drawing share this view and projection, so they agree on what is visible.
        var projection = camera.projectionMatrix;
        var meshes = new Dictionary<Mesh, RL.Mesh>();
        var groups = new Dictionary<(Mesh, Material), Group>();
        foreach (var r in renderers)
        {
            var world = r.transform.localToWorldMatrix;
            // Culling is per object and happens before the group is created, so each group holds
            // at least one matrix and gpu[0] exists in the draw loop.
            if (!Visible(r.mesh!, world, view * projection)) continue;
            var m = r.sharedMaterial!;
            if (!groups.TryGetValue((r.mesh!, m), out var g))
            {
                // Cached by mesh alone: a mesh used with two materials makes two groups but is
                // uploaded once.
                if (!meshes.TryGetValue(r.mesh!, out var gpuMesh)) meshes[r.mesh!] = gpuMesh = Upload(r.mesh!);
                g = new Group { mesh = gpuMesh, color = m.GetVector("_Color"), emission = m.GetVector("_EmissionColor") };
                groups[(r.mesh!, m)] = g;
            }
            g.worlds.Add(world);
        }
        // System.Numerics keeps the translation in the fourth row, while raylib expects it in the
        // fourth column. Transposing here keeps that work out of the measured frames.
        foreach (var g in groups.Values) g.gpu = g.worlds.Select(Matrix4x4.Transpose).ToArray();
        var skyMesh = Upload(Mesh.Sphere(1f, 32, 16));
        var shadowBuilder = new MeshBuilder();
        shadowBuilder.AddDisc(Vector3.Zero, 1f, 20, Color.white, Color.white.WithAlpha(0f));
        var shadowMesh = Upload(shadowBuilder.ToMesh());
        // The 0.02 lift keeps the blob off the plane y = 0, where a coplanar surface would flicker
        // through it.
        var shadowWorld = Matrix4x4.Transpose(Matrix4x4.CreateScale(0.55f, 1f, 0.55f) * Matrix4x4.CreateTranslation(0f, 0.02f, 0f));
        var quads = fx.Select(ps => Snapshot(ps, camera)).ToArray();
        var skyMaterial = RenderSettings.skybox!;

        // The direction is negated to point towards the light. The light's colour is a literal,
        // (0.8, 0.76, 0.688) after scaling, so changing the Light component does not alter it.
        var globals = (light: Vector3.Normalize(-EngineObject.FindObjectOfType<Light>()!.transform.forward),
            lightColor: new Vector3(1f, 0.95f, 0.86f) * 0.8f, ambient: ToVec3(RenderSettings.ambientLight),
            fog: ToVec3(RenderSettings.fogColor), fogParams: new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, 1f));
        // Uniforms belong to a program and persist, so each one gets its own values once, before
        // the loop. The sky takes its values from its property list instead.
        foreach (var s in new[] { lit, litInstanced, unlit, particles })
        {
            Set(s, "_LightDir", globals.light);
            Set(s, "_LightColor", globals.lightColor);
            Set(s, "_AmbientColor", globals.ambient);
            Set(s, "_FogColor", globals.fog);
            Set(s, "_FogParams", globals.fogParams);
            Set(s, "_CameraPos", camera.transform.position);
            Set(s, "_CameraForward", camera.transform.forward);
        }
        foreach (var p in Shader.Find(Shader.Sky)!.propertyList)
        {
            var v = skyMaterial.GetVector(p.id);
            // A float property is read from X of the vector; the declared type picks the overload,
            // since a uniform must be set with its own type.
            if (p.type == ShaderPropertyType.Float) Set(sky, p.name, v.X);
            else Set(sky, p.name, v);
        }

        int drawCalls = 0;
        long startTicks = 0, startBytes = 0;
        TimeSpan startCpu = default;
        var background = new RL.Color(48, 76, 120, 255);
        var white = new RL.Texture2D { Id = RL.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        // Frames count from 1. With a warm-up of 60 and 600 frames the loop ends at 660 and the
        // counters start at frame 61.
        for (int frame = 1; frame <= options.warmup + options.frames && !RL.Raylib.WindowShouldClose(); frame++)
        {
            if (frame == options.warmup + 1)
            {
                startTicks = Stopwatch.GetTimestamp();
                startBytes = GC.GetAllocatedBytesForCurrentThread();
                startCpu = Process.GetCurrentProcess().TotalProcessorTime;
            }
            // Reset each frame, so the figure printed is that of the last frame, not a sum.
            drawCalls = 0;
            RL.Raylib.BeginDrawing();
            RL.Raylib.ClearBackground(background);
            // Kept so that raylib's own matrices can be put back before EndDrawing.
            var savedProjection = RL.Rlgl.GetMatrixProjection();
            var savedModelview = RL.Rlgl.GetMatrixModelview();
            RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
            RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

            // The sky goes first without depth test or depth writes, so everything later covers
            // it. Culling is off because the camera sits inside the sphere.
            RL.Rlgl.DisableDepthTest();
            RL.Rlgl.DisableDepthMask();
            RL.Rlgl.DisableBackfaceCulling();
            material.Shader = sky;
            material.Maps[0].Texture = white;
            RL.Raylib.DrawMesh(skyMesh, material, Matrix4x4.Transpose(Matrix4x4.CreateScale(17f) * Matrix4x4.CreateTranslation(camera.transform.position)));
            drawCalls++;

            RL.Rlgl.EnableDepthTest();
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
            // Mode 0 culls front faces in rlgl, so triangles that appear clockwise on screen are
            // kept. Mode 1, back faces, is restored at the end of the frame.
            RL.Rlgl.SetCullFace(0);
            foreach (var g in groups.Values)
            {
                // DrawMesh passes the transform as a uniform, DrawMeshInstanced as a per-instance
                // attribute, so the shader variant must match the call. Forty objects in a group
                // cost one call.
                var shader = g.gpu.Length > 1 ? litInstanced : lit;
                Set(shader, "_Color", g.color);
                Set(shader, "_EmissionColor", g.emission);
                material.Shader = shader;
                if (g.gpu.Length > 1)
                {
                    fixed (Matrix4x4* p = g.gpu) RL.Raylib.DrawMeshInstanced(g.mesh, material, p, g.gpu.Length);
                }
                else
                {
                    RL.Raylib.DrawMesh(g.mesh, material, g.gpu[0]);
                }
                drawCalls++;
            }

            // Transparent surfaces still test against the opaque depth but do not write it, so
            // they cannot hide one another.
            RL.Rlgl.DisableDepthMask();
            Set(unlit, "_Color", new Vector4(0.05f, 0.07f, 0.12f, 0.5f));
            material.Shader = unlit;
            RL.Raylib.DrawMesh(shadowMesh, material, shadowWorld);
            drawCalls++;

            RL.Rlgl.DisableBackfaceCulling();
            foreach (var q in quads)
            {
                if (q.corners.Length == 0) continue;
                Set(particles, "_TintColor", q.tint);
                Set(particles, "_Sprite", q.sprite);
                Set(particles, "_Additive", q.additive ? 1f : 0f);
                RL.Rlgl.SetBlendMode(q.additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
                RL.Raylib.BeginShaderMode(particles);
                RL.Rlgl.SetTexture(white.Id);
                RL.Rlgl.Begin(RL.DrawMode.Quads);
                for (int i = 0; i < q.corners.Length; i += 4)
                {
                    // Flushes the batch if four more vertices would not fit, which keeps a quad
                    // from being split. Particle 2 uses corners 8 to 11 and colour 2.
                    RL.Rlgl.CheckRenderBatchLimit(4);
                    var c = q.colors[i / 4];
                    RL.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Corner(q.corners[i], 0f, 1f);
                    Corner(q.corners[i + 1], 1f, 1f);
                    Corner(q.corners[i + 2], 1f, 0f);
                    Corner(q.corners[i + 3], 0f, 0f);
                }
                RL.Rlgl.End();
                RL.Rlgl.SetTexture(0);
                // Leaving shader mode flushes the batched quads. That has to happen while the
                // camera matrices are set and before the next system overwrites the tint and
                // sprite uniforms.
                RL.Raylib.EndShaderMode();
                drawCalls++;
            }
            RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
            RL.Rlgl.EnableDepthMask();
            RL.Rlgl.EnableBackfaceCulling();
            RL.Rlgl.SetCullFace(1);
            RL.Rlgl.DisableDepthTest();
            RL.Rlgl.SetMatrixProjection(savedProjection);
            RL.Rlgl.SetMatrixModelView(savedModelview);
            RL.Raylib.EndDrawing();
        }
        double seconds = Stopwatch.GetElapsedTime(startTicks).TotalSeconds;
        // Processor time covers all threads of the process, whereas the byte count covers only
        // this thread.
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - startCpu).TotalMilliseconds / options.frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        RL.Raylib.CloseWindow();
        int particleCount = quads.Sum(q => q.colors.Length);
        Console.WriteLine(new PhaseResult(options.frames / seconds, cpu, drawCalls, groups.Values.Sum(g => g.worlds.Count), particleCount,
            bytes / (double)options.frames, w, h).Line);
        return 0;
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // Vertex3f stores the vertex with the current texture coordinate, so the coordinate must
        // be set first.
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static Vector3 ToVec3(Color c) => new(c.r, c.g, c.b);

    static RL.Shader Load(string header, string vertex, string fragment, bool instanced)
    {
        var s = RL.Raylib.LoadShaderFromMemory(header + vertex, header + fragment);
        // DrawMeshInstanced takes the location of the instance matrix from the MatrixModel slot,
        // so the attribute's location is put there. The diffuse slot is redirected likewise,
        // because the sampler does not have raylib's default name.
        if (instanced) s.Locs[(int)RL.ShaderLocationIndex.MatrixModel] = RL.Raylib.GetShaderLocationAttrib(s, "instanceTransform");
        s.Locs[(int)RL.ShaderLocationIndex.MapDiffuse] = RL.Raylib.GetShaderLocation(s, "_MainTex");
        return s;
    }

    static void Set(RL.Shader s, string name, Vector3 v)
    {
        // The location is -1 when the program has no active uniform of that name, and the value is
        // then skipped. This lets one list of globals go to programs that use only some of them.
        int loc = RL.Raylib.GetShaderLocation(s, name);
        if (loc >= 0) RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec3);
    }

    static void Set(RL.Shader s, string name, Vector4 v)
    {
        int loc = RL.Raylib.GetShaderLocation(s, name);
        if (loc >= 0) RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Vec4);
    }

    static void Set(RL.Shader s, string name, float v)
    {
        int loc = RL.Raylib.GetShaderLocation(s, name);
        if (loc >= 0) RL.Raylib.SetShaderValue(s, loc, &v, RL.ShaderUniformDataType.Float);
    }

    /// <summary>The bounding sphere of a placed mesh against the view volume (clip = point × matrix).</summary>
    static bool Visible(Mesh mesh, Matrix4x4 world, Matrix4x4 m)
    {
        var center = Vector3.Transform(mesh.bounds.center, world);
        // The longest transformed axis scales the radius, so an object scaled (1, 3, 1) gets a
        // sphere three times larger, erring towards drawing it.
        float scale = MathF.Sqrt(MathF.Max(world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13,
            MathF.Max(world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23, world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33)));
        float radius = mesh.bounds.extents.Length() * scale;
        // With row vectors each clip coordinate is a dot product with a matrix column. The fourth
        // column gives w, and adding or subtracting another column gives the planes of -w <= x, y,
        // z <= w.
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        Span<Vector4> planes =
        [
            c4 + new Vector4(m.M11, m.M21, m.M31, m.M41), c4 - new Vector4(m.M11, m.M21, m.M31, m.M41),
            c4 + new Vector4(m.M12, m.M22, m.M32, m.M42), c4 - new Vector4(m.M12, m.M22, m.M32, m.M42),
            c4 + new Vector4(m.M13, m.M23, m.M33, m.M43), c4 - new Vector4(m.M13, m.M23, m.M33, m.M43),
        ];
        foreach (var p in planes)
        {
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            // The planes are not normalised, so dividing by the length yields a true distance.
            // With radius 0.6, a centre 0.5 outside a plane is kept and one 0.7 outside is
            // dropped.
            if ((p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W) / len < -radius) return false;
        }
        return true;
    }

    /// <summary>The mesh's vertex data in raylib's own arrays, uploaded.</summary>
    static RL.Mesh Upload(Mesh mesh)
    {
        var v = mesh.vertices;
        var n = mesh.normals;
        var uv = mesh.uv;
        var col = mesh.colors;
        var tris = mesh.GetTriangles(0);
        var m = new RL.Mesh { VertexCount = v.Length, TriangleCount = tris.Length / 3 };
        // Sizes are bytes per vertex: three floats, two floats, four colour bytes. The memory
        // comes from raylib's allocator because raylib's mesh unloading frees it.
        m.Vertices = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 12));
        m.Normals = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 12));
        m.TexCoords = (float*)RL.Raylib.MemAlloc((uint)(v.Length * 8));
        m.Colors = (byte*)RL.Raylib.MemAlloc((uint)(v.Length * 4));
        m.Indices = (ushort*)RL.Raylib.MemAlloc((uint)(tris.Length * 2));
        for (int i = 0; i < v.Length; i++)
        {
            m.Vertices[i * 3] = v[i].X; m.Vertices[i * 3 + 1] = v[i].Y; m.Vertices[i * 3 + 2] = v[i].Z;
            m.Normals[i * 3] = n[i].X; m.Normals[i * 3 + 1] = n[i].Y; m.Normals[i * 3 + 2] = n[i].Z;
            // Texture coordinates and colours may be shorter than the vertex array and fall back
            // to zero and white; normals must cover every vertex.
            m.TexCoords[i * 2] = uv.Length > i ? uv[i].X : 0f; m.TexCoords[i * 2 + 1] = uv.Length > i ? uv[i].Y : 0f;
            var c = col.Length > i ? col[i] : Color.white;
            m.Colors[i * 4] = (byte)(c.r * 255f); m.Colors[i * 4 + 1] = (byte)(c.g * 255f); m.Colors[i * 4 + 2] = (byte)(c.b * 255f); m.Colors[i * 4 + 3] = (byte)(c.a * 255f);
        }
        // Indices are stored in 16 bits, so they have to stay within 65535.
        for (int i = 0; i < tris.Length; i++) m.Indices[i] = (ushort)tris[i];
        RL.Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>
    /// Four corners per colour, already in world space and in the order bottom left, bottom right,
    /// top right, top left, which the draw loop's texture coordinates rely on.
    /// </summary>
    sealed record Quads(Vector3[] corners, RL.Color[] colors, Vector4 tint, float sprite, bool additive);

    /// <summary>The particles of a system as camera-facing quads at this moment.</summary>
    static Quads Snapshot(ParticleSystem ps, Camera camera)
    {
        var right = camera.transform.right;
        var up = camera.transform.up;
        var corners = new List<Vector3>();
        var colors = new List<RL.Color>();
        var toWorld = ps.transform.localToWorldMatrix;
        foreach (var p in ps.particles)
        {
            float life = p.age / p.lifetime;
            // Particles simulated in local space need the system's transform; the others already
            // hold world positions.
            var pos = ps.simulationSpace == ParticleSimulationSpace.Local ? Vector3.Transform(p.position, toWorld) : p.position;
            // Half the edge length: size 0.4 with a curve value of 0.5 gives 0.1. Without a curve
            // the factor is 1.
            float half = 0.5f * p.size * (ps.sizeOverLifetime?.Evaluate(life) ?? 1f);
            var c = ps.colorOverLifetime is null ? p.color : p.color * ps.colorOverLifetime.Evaluate(life);
            corners.Add(pos - right * half - up * half);
            corners.Add(pos + right * half - up * half);
            corners.Add(pos + right * half + up * half);
            corners.Add(pos - right * half + up * half);
            // Clamped before the cast because multiplied colours may leave 0 to 1; a channel of
            // 1.3 becomes 255.
            colors.Add(new RL.Color((byte)(Math.Clamp(c.r, 0f, 1f) * 255), (byte)(Math.Clamp(c.g, 0f, 1f) * 255), (byte)(Math.Clamp(c.b, 0f, 1f) * 255), (byte)(Math.Clamp(c.a, 0f, 1f) * 255)));
        }
        var material = ps.material;
        // A system without a material gets the grey tint and alpha blending, since comparing a
        // null blend mode with Additive is false.
        return new Quads(corners.ToArray(), colors.ToArray(), material?.GetVector("_TintColor") ?? new Vector4(0.5f, 0.5f, 0.5f, 1f),
            (float)ps.sprite, material?.blendMode == BlendMode.Additive);
    }
}
