using Kestrin.Engine;

namespace Kestrin.LevelDrawBench;

/// <summary>Works out the main camera's draw list once, as a frame does, without drawing it.</summary>
internal static class DrawListBuild
{
    public static void Run(RenderSystem system, Camera camera, float aspect) =>
        system.drawList.Build(camera, aspect, system.index, EngineSystems.Get<ParticleSimulation>().systems, system.shadows, RenderSystem.fallbackMaterial);
}
