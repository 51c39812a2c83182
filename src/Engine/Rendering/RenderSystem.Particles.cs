/*
 * Draws one particle system as camera-facing, velocity-stretched or horizontal quads. DrawCamera
 * calls DrawParticles for a transparent item that holds particles; it binds the shader, queues
 * four Corner calls per visible particle in rlgl's batch and then resets the state. It reads
 * drawList.cameraPosition, so the list must already be built for the current camera.
 */
using System.Numerics;
using RL = Raylib_cs;

namespace Kestrin.Engine;

public sealed partial class RenderSystem
{
    static readonly int s_spriteId = Shader.PropertyToID("_Sprite");
    static readonly int s_additiveId = Shader.PropertyToID("_Additive");
    static Material? s_particleMaterial;

    /// <summary>The look of particle systems without a material: soft, alpha blended, untinted.</summary>
    internal static Material defaultParticleMaterial => s_particleMaterial ??= Material.CreateParticles(BlendMode.Transparent, "Default particles");

    /// <summary>Every live particle of <paramref name="ps"/> as a quad, in one batch with the particle shader.</summary>
    void DrawParticles(ParticleSystem ps, in PassGlobals globals, Vector3 camRight, Vector3 camUp)
    {
        // A missing material, or one whose shader is not of the particle kind, is replaced by the
        // default.
        var material = ps.material is { } m && m.shader.kind == ShaderKind.Particles ? m : defaultParticleMaterial;
        var program = GpuProgram.Get(material.shader);
        if (!program.valid) return;
        bool additive = material.blendMode == BlendMode.Additive;
        program.Bind(globals);
        program.Bind(material);
        program.SetFloat(s_spriteId, (float)ps.sprite);
        program.SetFloat(s_additiveId, additive ? 1f : 0f);
        var texture = GpuProgram.MainTexture(material);

        // Sends geometry queued earlier before blending, culling and shader change under it.
        RL.Rlgl.DrawRenderBatchActive();
        RL.Rlgl.SetBlendMode(additive ? RL.BlendMode.Additive : RL.BlendMode.Alpha);
        RL.Rlgl.DisableBackfaceCulling();
        RL.Raylib.BeginShaderMode(program.shader);
        RL.Rlgl.SetTexture(texture.Id);
        RL.Rlgl.Begin(RL.DrawMode.Quads);

        var t = ps.transform;
        bool local = ps.simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = t.localToWorldMatrix;
        // The transform's scale enlarges particles in world space too, though their positions are
        // then used as they are.
        float scale = DrawList.MaxScale(toWorld);
        var camPos = drawList.cameraPosition;
        var sizeCurve = ps.sizeOverLifetime;
        var colorCurve = ps.colorOverLifetime;
        var all = ps.particles;
        for (int i = 0; i < all.Length; i++)
        {
            ref readonly var p = ref all[i];
            float life = p.age / p.lifetime;
            var pos = local ? Vector3.Transform(p.position, toWorld) : p.position;
            // With size 2, scale 1.5 and a curve value of 0.5, half is 0.75.
            float half = 0.5f * p.size * scale * (sizeCurve?.Evaluate(life) ?? 1f);
            var c = colorCurve is null ? p.color : p.color * colorCurve.Evaluate(life);
            if (half <= 0f || c.a <= 0f) continue;
            Vector3 a, b;
            switch (ps.renderMode)
            {
                case ParticleRenderMode.Stretched:
                {
                    var v = local ? Vector3.TransformNormal(p.velocity, toWorld) : p.velocity;
                    float speed = v.Length();
                    var dir = speed > 1e-5f ? v / speed : camUp;
                    var toCam = camPos - pos;
                    // Perpendicular to both the flight and the line to the camera, so the strip
                    // shows its broad side. Flying straight at the camera makes the product
                    // vanish, and camRight steps in.
                    var side = Vector3.Cross(dir, toCam);
                    side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : camRight;
                    // A half of 0.5, lengthScale 2, speed 10 and velocityScale 0.1 give 0.5 × (2 +
                    // 1) = 1.5 to each side.
                    float len = 0.5f * (2f * half * ps.lengthScale + speed * ps.velocityScale);
                    a = side * half;
                    b = dir * len;
                    break;
                }
                case ParticleRenderMode.Horizontal:
                {
                    float rad = p.rotation * Mathf.Deg2Rad;
                    float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                    a = new Vector3(cs, 0f, -sn) * half;
                    b = new Vector3(sn, 0f, cs) * half;
                    break;
                }
                default:
                {
                    float rad = p.rotation * Mathf.Deg2Rad;
                    float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                    // At 90 degrees a is camUp and b is -camRight, both times half.
                    a = (camRight * cs + camUp * sn) * half;
                    b = (camUp * cs - camRight * sn) * half;
                    break;
                }
            }
            // Flushes if four more vertices would not fit, so no quad is split between batches.
            RL.Rlgl.CheckRenderBatchLimit(4);
            RL.Rlgl.Color4ub(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
            Corner(pos - a - b, 0f, 1f);
            Corner(pos + a - b, 1f, 1f);
            Corner(pos + a + b, 1f, 0f);
            Corner(pos - a + b, 0f, 0f);
            RenderStats.particles++;
        }

        RL.Rlgl.End();
        RL.Rlgl.SetTexture(0);
        // Leaving the shader flushes the quads, so culling and blending are reset only afterwards.
        RL.Raylib.EndShaderMode();
        RL.Rlgl.EnableBackfaceCulling();
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        RenderStats.drawCalls++;
    }

    static void Corner(Vector3 p, float u, float v)
    {
        // Vertex3f stores the vertex with the current texture coordinate, which must therefore be
        // set first.
        RL.Rlgl.TexCoord2f(u, v);
        RL.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
