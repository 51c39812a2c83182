/*
 * Builds a pond from a trigger box, steps the game by hand and checks three things: the animated
 * colour and rings, the effect of swapping the renderer's material, and the splash when the runner
 * falls in. Pond gives the box its renderer, mesh and material before it adds WaterSurface, so the
 * component finds them when it starts. WaterSurface animates a material of its own, so the tests
 * hold that look apart from the shared one.
 */
extern alias game;

using System.Numerics;
using game::Kestrin;
using Kestrin.Engine;
using GameStates = game::Kestrin.Game.States;

namespace Kestrin.Game.Tests.Run;

/// <summary>Water that reads as water: a shimmering surface with ripple rings, and a splash where the runner falls in.</summary>
public sealed class WaterSurfaceTests
{
    /// <summary>
    /// All ponds of the class share this one material, so a component that wrote to it would carry
    /// its colour into other tests. The shimmer test reads it back at the end to show it is
    /// unchanged.
    /// </summary>
    static readonly Material s_water = Material.CreateLit(Color.FromBytes(47, 143, 216), "Water");

    static WaterSurface Pond(GameFixture f, float ahead)
    {
        var go = f.PlaceBox("Pond", "Water", ahead, trigger: true, size: new Vector3(6f, 1f, 6f));
        go.transform.position -= new Vector3(0f, 1.3f, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Box(new Vector3(6f, 1f, 6f));
        r.sharedMaterial = s_water;
        return go.AddComponent<WaterSurface>();
    }

    /// <summary>
    /// Inactive children are searched too, so a ring that is switched off still counts towards
    /// RingCount. The name prefix keeps the pond's own renderer out of the list.
    /// </summary>
    static List<MeshRenderer> Ripples(WaterSurface w)
    {
        var list = new List<MeshRenderer>();
        foreach (var r in w.GetComponentsInChildren<MeshRenderer>(true))
            if (r.gameObject.name.StartsWith("Ripple", StringComparison.Ordinal)) list.Add(r);
        return list;
    }

    [Fact]
    public void The_surface_shimmers_and_its_rings_open_and_fade_on_top_of_it()
    {
        using var f = new GameFixture();
        var water = Pond(f, 20f);
        var ripples = Ripples(water);
        Assert.Equal(WaterSurface.RingCount, ripples.Count);
        Assert.Same(water.look, water.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.NotSame(s_water, water.look); // the level's shared material is never animated
        float top = water.surfaceHeight;

        var colours = new HashSet<Vector4>();
        // Alpha is cut to whole hundredths before it is counted, so 0.237 becomes 23. The allowed
        // range then gives at most 47 values, and more than ten of them show a fade in steps, not
        // a plain on and off.
        var alphas = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            GameFixture.Step();
            colours.Add(water.look!.color.ToVector4());
            foreach (var r in ripples)
            {
                float a = r.sharedMaterial!.color.a;
                Assert.InRange(a, 0f, 0.46f);
                alphas.Add((int)(a * 100));
                Assert.InRange(r.transform.position.Y, top, top + 0.1f);
            }
        }
        Assert.True(colours.Count > 10, "the colour shimmers");
        Assert.True(alphas.Count > 10, "the rings fade in and out");
        Assert.Equal(Color.FromBytes(47, 143, 216).ToVector4(), s_water.color.ToVector4());
        f.AssertNoExceptions();
    }

    [Fact]
    public void A_piece_dressed_otherwise_by_its_season_is_no_longer_shown_as_water()
    {
        using var f = new GameFixture();
        var water = Pond(f, 20f);
        var ice = Material.CreateLit(Color.white, "Ice");
        // Only the renderer's material changes; the component stays on the object. It must then
        // leave the new material's white alone and keep its rings at alpha 0.
        water.GetComponent<MeshRenderer>()!.sharedMaterial = ice;
        GameFixture.Seconds(1f);

        Assert.Equal(Color.white.ToVector4(), ice.color.ToVector4());
        foreach (var r in Ripples(water)) Assert.Equal(0f, r.sharedMaterial!.color.a);
    }

    [Fact]
    public void The_runner_falling_into_water_throws_up_a_splash_and_it_is_heard()
    {
        using var f = new GameFixture();
        f.ClearTrack();
        var water = Pond(f, 6f);
        water.transform.position += new Vector3(0f, 1.3f, 0f); // level with the runner, across the track
        f.Play();

        Assert.True(GameFixture.StepUntil(() => f.map.transform.Find("Splash(Clone)") is not null, 5f), "a splash appears under the map");
        var splash = f.map.transform.Find("Splash(Clone)")!;
        Assert.Equal(water.surfaceHeight, splash.position.Y, 2);
        Assert.NotNull(f.hub.soundManager!.GetEffectAudioSource(SoundNames.Splash));
        // The run is still going when the splash appears, so falling in has not ended it by then.
        Assert.Equal(GameStates.Playing, f.game.state);
    }
}
