/*
 * Draws the scene through raylib, one camera after another. DrawFrame takes the cameras in order
 * and sends each to DrawCamera, directly or through DrawIntoTarget, which RenderNow also uses.
 * DrawCamera fills the shared drawList, gathers light, fog and grading in a PassGlobals, then
 * draws opaque batches, sky, blob shadows, transparent items and world canvases in that order.
 * drawList, _gpuMatrices and _single are reused, so one camera must be finished before the next
 * begins. Depth mask, culling and blending are changed for a step and put back after it.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Kestrin.Engine;

public sealed partial class RenderSystem
{
    // rlgl's face names: front faces are counter-clockwise on screen.
    const int CullFront = 0;
    const int CullBack = 1;

    static Mesh? s_skyMesh;
    /// <summary>
    /// Scratch space for transposed instance matrices. It only grows, and its contents matter only
    /// during one DrawMesh call.
    /// </summary>
    Matrix4x4[] _gpuMatrices = new Matrix4x4[64];
    int _pass;

    static Mesh skyMesh => s_skyMesh ??= Mesh.Sphere(1f, 32, 16);

    void DrawFrame()
    {
        // Flushes what was batched before the scene, which would otherwise be drawn with a
        // camera's matrices. The pair saved next goes back at the end for the interface, drawn
        // later.
        RL.Rlgl.DrawRenderBatchActive();
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedModelview = RL.Rlgl.GetMatrixModelview();
        EngineSystems.Find<UiSystem>()?.BeforeSceneDraw();
        index.Settle();
        var ordered = OrderedCameras();
        for (int i = 0; i < ordered.Count; i++)
        {
            var cam = ordered[i];
            if (cam.targetTexture is not null) DrawIntoTarget(cam);
            else DrawCamera(cam, Math.Max(1, Screen.width), Math.Max(1, Screen.height));
        }
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedModelview);
    }

    bool DrawIntoTarget(Camera camera)
    {
        var target = camera.targetTexture!;
        if (!target.TryGetNative(out var native)) return false;
        RL.Rlgl.DrawRenderBatchActive();
        var savedProjection = RL.Rlgl.GetMatrixProjection();
        var savedModelview = RL.Rlgl.GetMatrixModelview();
        RL.Raylib.BeginTextureMode(native);
        DrawCamera(camera, target.width, target.height);
        RL.Raylib.EndTextureMode();
        // EndTextureMode loads screen matrices of its own, so the saved ones go back after it.
        RL.Rlgl.SetMatrixProjection(savedProjection);
        RL.Rlgl.SetMatrixModelView(savedModelview);
        return true;
    }

    /// <summary>Everything one camera sees, into the bound framebuffer of <paramref name="width"/> × <paramref name="height"/>.</summary>
    void DrawCamera(Camera camera, int width, int height)
    {
        var list = drawList;
        long mark = FrameProbe.Start();
        list.Build(camera, (float)width / height, index, EngineSystems.Get<ParticleSimulation>().systems, shadows, fallbackMaterial);
        // Added, not assigned, because Render clears the counts once and several cameras may
        // follow.
        RenderStats.visibleRenderers += list.visibleRenderers;
        RenderStats.culledRenderers += list.culledRenderers;
        RenderStats.testedRenderers += list.testedRenderers;
        RenderStats.culledParticleSystems += list.culledParticleSystems;
        mark = Lap(ListProbe, mark);

        var globals = PassGlobalsFor(camera);
        switch (camera.clearFlags)
        {
            // The sky case clears to the background colour too, which stays visible when there is
            // no usable sky material.
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                RL.Raylib.ClearBackground(ToRaylib(camera.backgroundColor));
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers wipes colour and depth together; masking the colour channels
                // keeps the picture of earlier cameras and resets only depth.
                RL.Rlgl.ColorMask(false, false, false, false);
                RL.Rlgl.ClearScreenBuffers();
                RL.Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // The card's space is right-handed: the view matrix mirrors Z, which turns every triangle's winding
        // around, so the faces culled are the ones the card calls front faces.
        RL.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(list.projection));
        // Transposed because System.Numerics multiplies row vectors, while raylib expects matrices
        // for column vectors.
        RL.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(list.view));
        mark = Lap(SkyProbe, mark);

        RL.Rlgl.EnableDepthTest();
        RL.Rlgl.EnableDepthMask();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetCullFace(CullFront);
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);

        foreach (var batch in list.opaque)
            DrawMesh(batch.mesh, batch.subMesh, batch.material, batch.matrices, batch.count, globals);
        mark = Lap(OpaqueProbe, mark);

        // The sky after the opaque surfaces, behind all of them: only the pixels they leave are shaded.
        if (camera.clearFlags == CameraClearFlags.Skybox && RenderSettings.skybox is { } sky && sky.shader.kind == ShaderKind.Sky)
            DrawSky(sky, camera, globals);
        mark = Lap(SkyProbe, mark);

        if (list.shadowCount > 0)
        {
            // Shadows are tested against the opaque depth but write none, so overlapping discs
            // blend instead of hiding each other. The mask must be on again before the next
            // camera, because clearing depth obeys it.
            RL.Rlgl.DisableDepthMask();
            DrawMesh(BlobShadow.disc, 0, BlobShadow.sharedMaterial, list.shadows, list.shadowCount, globals);
            RL.Rlgl.EnableDepthMask();
        }

        if (list.transparentCount > 0)
        {
            RL.Rlgl.DisableDepthMask();
            var camRight = camera.transform.right;
            var camUp = camera.transform.up;
            for (int i = 0; i < list.transparentCount; i++)
            {
                ref var item = ref list.transparent[i];
                if (item.particles is not null)
                {
                    DrawParticles(item.particles, globals, camRight, camUp);
                    continue;
                }
                // Set for each mesh, as the item before may have been additive, or a particle
                // system that left alpha blending behind.
                RL.Rlgl.SetBlendMode(item.material!.blendMode == BlendMode.Additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
                _single[0] = item.world;
                DrawMesh(item.mesh!, item.subMesh, item.material, _single, 1, globals);
            }
            RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
            RL.Rlgl.EnableDepthMask();
        }

        mark = Lap(TransparentProbe, mark);
        EngineSystems.Find<UiSystem>()?.DrawWorldCanvases(camera, list.view, list.projection, height);
        // Flushes batched geometry while this camera's matrices and framebuffer are still bound.
        RL.Rlgl.DrawRenderBatchActive();
        Lap(CanvasProbe, mark);
        RL.Rlgl.SetCullFace(CullBack);
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.DisableDepthTest();
    }

    readonly Matrix4x4[] _single = new Matrix4x4[1];

    static readonly int ListProbe = FrameProbe.Key("3D: draw list");
    /// <summary>
    /// Timed twice per camera, for the clear and again for the sky after the opaque pass; both go
    /// to this key.
    /// </summary>
    static readonly int SkyProbe = FrameProbe.Key("3D: clear and sky");
    static readonly int OpaqueProbe = FrameProbe.Key("3D: opaque");
    static readonly int TransparentProbe = FrameProbe.Key("3D: shadows, transparent, particles");
    static readonly int CanvasProbe = FrameProbe.Key("3D: world canvases and flush");

    /// <summary>Adds the time since <paramref name="mark"/> to <paramref name="key"/> and starts the next part.</summary>
    static long Lap(int key, long mark)
    {
        // A zero mark records nothing and is handed on, so the later laps of that camera are
        // skipped too.
        if (mark == 0) return 0;
        FrameProbe.Stop(key, mark);
        return FrameProbe.Start();
    }

    PassGlobals PassGlobalsFor(Camera camera)
    {
        var g = new PassGlobals { pass = ++_pass };
        var light = ActiveLight();
        if (light is not null)
        {
            // Negated, so it points from the surface towards the light.
            g.lightDir = -light.transform.forward;
            g.lightColor = new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity;
        }
        else
        {
            g.lightDir = Vector3.UnitY;
        }
        var a = RenderSettings.ambientLight;
        g.ambient = new Vector3(a.r, a.g, a.b);
        var f = RenderSettings.fogColor;
        g.fogColor = new Vector3(f.r, f.g, f.b);
        g.fogParams = new Vector3(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.fog ? 1f : 0f);
        g.cameraPosition = camera.transform.position;
        g.cameraForward = camera.transform.forward;
        var tint = RenderSettings.sceneTint;
        g.grade = new Vector4(tint.r, tint.g, tint.b, RenderSettings.sceneSaturation);
        return g;
    }

    void DrawSky(Material sky, Camera camera, in PassGlobals globals)
    {
        var program = GpuProgram.Get(sky.shader);
        if (!program.valid || !GpuMesh.TryGet(skyMesh, 0, out var mesh)) return;
        program.Bind(globals);
        program.Bind(sky);
        // Any radius between the clip planes will do: the vertex stage puts the sky at the far end of the depth
        // range, so it passes the depth test only where nothing has been drawn, and it writes no depth.
        float radius = MathF.Sqrt(MathF.Max(1e-4f, camera.nearClipPlane) * MathF.Max(camera.nearClipPlane * 2f, camera.farClipPlane));
        // The radius is the geometric mean of the clip distances: near 0.1 and far 1000 give
        // sqrt(100) = 10. Centring on the camera keeps the sky from shifting as it moves.
        var model = Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(camera.transform.position);
        RL.Rlgl.DisableDepthMask();
        // The camera is inside the sphere and sees the inner side of its triangles.
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.DrawMesh(mesh, RenderBackend.Material(program.shader, RenderBackend.WhiteTexture), Matrix4x4.Transpose(model));
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.EnableDepthMask();
        RenderStats.drawCalls++;
        RenderStats.triangles += mesh.TriangleCount;
    }

    /// <summary>One sub-mesh with one material at <paramref name="count"/> placements: an instanced draw, with the one placement given without a buffer when alone.</summary>
    unsafe void DrawMesh(Mesh mesh, int subMesh, Material material, Matrix4x4[] worlds, int count, in PassGlobals globals)
    {
        if (!GpuMesh.TryGet(mesh, subMesh, out var part)) return;
        var program = GpuProgram.Get(material.shader);
        if (!program.valid) return;
        // The count must be at least 1; zero would take a single-draw path and use worlds[0].
        bool instanced = count > 1;
        program.Bind(globals);
        program.Bind(material);
        if (material.doubleSided) RL.Rlgl.DisableBackfaceCulling();
        var rlMaterial = RenderBackend.Material(program.shader, GpuProgram.MainTexture(material));
        if (instanced)
        {
            // Grows at least twofold: 65 placements turn 64 slots into 128, while 200 get exactly
            // 200.
            if (_gpuMatrices.Length < count) _gpuMatrices = new Matrix4x4[Math.Max(count, _gpuMatrices.Length * 2)];
            for (int i = 0; i < count; i++) _gpuMatrices[i] = Matrix4x4.Transpose(worlds[i]);
            fixed (Matrix4x4* p = _gpuMatrices) program.DrawGroup(part, rlMaterial, p, count);
        }
        else if (program.instanced)
        {
            // DrawSingle takes the world matrix untransposed, unlike the other two paths.
            program.DrawSingle(part, rlMaterial, worlds[0]);
        }
        else
        {
            RL.Raylib.DrawMesh(part, rlMaterial, Matrix4x4.Transpose(worlds[0]));
        }
        if (material.doubleSided) RL.Rlgl.EnableBackfaceCulling();
        RenderStats.drawCalls++;
        // Widened to long before multiplying, so many instances cannot overflow an int.
        RenderStats.triangles += (long)part.TriangleCount * count;
    }

    internal static RL.Color ToRaylib(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    /// <summary>
    /// Rounds, then clamps: 0.5 gives 127.5 and so 128, 1.2 gives 306 and so 255.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
