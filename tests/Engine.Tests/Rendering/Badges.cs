using System.Numerics;
using Kestrin.Engine.Graphics2D;

namespace Kestrin.Engine.Tests.Rendering;

/// <summary>A small badge painted on a vector canvas, for the tests of pictures painted on first use.</summary>
static class Badges
{
    public static void Paint(VectorCanvas c, bool hole)
    {
        c.UseUnits(100);
        c.Fill(VectorPath.RoundedRect(10, 10, 80, 80, 20), new Color(0.9f, 0.4f, 0.1f));
        c.Stroke(VectorPath.Line(new Vector2(25, 50), new Vector2(45, 70), new Vector2(78, 30)), 10, Color.white);
        if (hole) c.Erase(VectorPath.Circle(50, 50, 8));
    }

    /// <summary>A badge painted on first use, counting how often its painter runs (from any thread).</summary>
    public static (Texture2D texture, Func<int> paints) Counted(int w, int h, bool hole)
    {
        int paints = 0;
        var texture = VectorCanvas.Deferred(w, h, "badge", c =>
        {
            Interlocked.Increment(ref paints);
            Paint(c, hole);
        });
        return (texture, () => Volatile.Read(ref paints));
    }
}
