namespace Kestrin.Engine;

/// <summary>Counts of the last drawn frame (all cameras), for benchmarks and the debug overlay.</summary>
public static class RenderStats
{
    /// <summary>Draw calls sent to the card: mesh draws, instanced draws, sky and particle batches.</summary>
    public static int drawCalls { get; internal set; }

    /// <summary>Mesh renderers drawn (after culling) and those skipped because they were outside the view.</summary>
    public static int visibleRenderers { get; internal set; }
    public static int culledRenderers { get; internal set; }

    /// <summary>Renderers whose bounds were tested one by one; the others were skipped with their whole grid column.</summary>
    public static int testedRenderers { get; internal set; }

    /// <summary>Particle systems with live particles not drawn because they were outside the view.</summary>
    public static int culledParticleSystems { get; internal set; }

    public static int particles { get; internal set; }

    /// <summary>Triangles sent, counting every instance.</summary>
    public static long triangles { get; internal set; }

    internal static void Clear()
    {
        drawCalls = 0;
        visibleRenderers = 0;
        culledRenderers = 0;
        testedRenderers = 0;
        culledParticleSystems = 0;
        particles = 0;
        triangles = 0;
    }
}
