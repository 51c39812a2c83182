extern alias game;

using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Characters;

/// <summary>The tutorial played without input until the runner falls, and where its limbs lie half a second later.</summary>
static class TutorialFall
{
    /// <summary>Starts the run and steps until the runner falls; returns the frame it fell on.</summary>
    public static int PlayUntilFall(GameFixture f)
    {
        f.Play();
        int frame = 0;
        while (!f.player.lose && frame < 1500)
        {
            GameFixture.Step();
            frame++;
        }
        Assert.True(f.player.lose, "the runner never fell");
        return frame;
    }

    /// <summary>Lets the fall play on for half a second and returns the positions of the runner's limbs.</summary>
    public static List<Vector3> LimbsHalfASecondLater(GameFixture f)
    {
        GameFixture.Seconds(0.5f);
        var limbs = f.player.GetComponentsInChildren<Rigidbody>(true)
            .Where(b => b.gameObject != f.player.gameObject)
            .Select(b => b.transform.position)
            .ToList();
        Assert.NotEmpty(limbs);
        return limbs;
    }
}
