/*
 * Fills the current scene with a walled arena, two moving bars, a grid of falling primitives and
 * some ragdolls. Build returns the rigidbodies of the primitives and ragdolls only, so callers can
 * check where they ended up; the bars and walls are left out. Placement uses no random numbers, so
 * equal counts give the same starting layout.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.PhysicsBench;

/// <summary>Builds the benchmark arena: a walled floor, a pile of primitive bodies, ragdolls and sweeping bars.</summary>
internal static class BenchScene
{
    public static List<Rigidbody> Build(int primitives, int ragdolls)
    {
        var bodies = new List<Rigidbody>();
        // The centre is half the thickness below zero, which puts the floor's top at y = 0.
        Static("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(24f, 1f, 24f));
        Static("WallN", new Vector3(0f, 6f, 12f), new Vector3(24f, 12f, 0.5f));
        Static("WallS", new Vector3(0f, 6f, -12f), new Vector3(24f, 12f, 0.5f));
        Static("WallE", new Vector3(12f, 6f, 0f), new Vector3(0.5f, 12f, 24f));
        Static("WallW", new Vector3(-12f, 6f, 0f), new Vector3(0.5f, 12f, 24f));

        // Two kinematic bars sweep the floor, like animated obstacles, so the pile never fully settles.
        for (int i = 0; i < 2; i++)
        {
            var bar = new GameObject("Bar" + i);
            bar.transform.position = new Vector3(0f, 0.4f, i == 0 ? -5f : 5f);
            bar.AddComponent<BoxCollider>().size = new Vector3(18f, 0.6f, 0.6f);
            bar.AddComponent<Rigidbody>().isKinematic = true;
            // Phases 0 and π make the bars mirror each other in z. FixedUpdate overwrites the
            // starting z, keeping only x and y.
            bar.AddComponent<Sweeper>().phase = i * MathF.PI;
        }

        // A loose grid of boxes, spheres and capsules dropped from increasing heights.
        for (int i = 0; i < primitives; i++)
        {
            int column = i % 100;
            int layer = i / 100;
            // Each layer holds 100 bodies in a 10 by 10 grid with 2 units between centres. Body
            // 137 has column 37 and layer 1, so it starts at (5, 4.9, -3).
            var position = new Vector3(column % 10 * 2f - 9f, 1.5f + layer * 2.5f + (column / 10) * 0.3f, column / 10 * 2f - 9f);
            var go = new GameObject("Body" + i);
            go.transform.position = position;
            go.transform.rotation = Vec.Euler(i * 17f % 90f, i * 31f % 180f, 0f);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.6f, 0.7f); break;
                case 1: go.AddComponent<SphereCollider>().radius = 0.4f; break;
                default:
                    var c = go.AddComponent<CapsuleCollider>();
                    c.radius = 0.25f;
                    c.height = 1f;
                    break;
            }
            bodies.Add(go.AddComponent<Rigidbody>());
        }

        // Five ragdolls share a height, then the next five start 3 units higher, with z
        // alternating by parity. Ragdoll 6 starts at (-4, 13, -2).
        for (int r = 0; r < ragdolls; r++)
            bodies.AddRange(Ragdoll.Build("Ragdoll" + r, new Vector3(r % 5 * 4f - 8f, 10f + r / 5 * 3f, r % 2 == 0 ? -2f : 2f)));
        return bodies;
    }

    /// <summary>
    /// Adds a collider but no Rigidbody, so these pieces stay out of the returned list.
    /// </summary>
    static void Static(string name, Vector3 position, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>Moves a kinematic bar back and forth across the arena.</summary>
    sealed class Sweeper : ScriptBehaviour
    {
        public float phase;
        float _t;

        protected override void FixedUpdate()
        {
            // Time advances by fixed steps, so the sweep follows the step count, not the wall
            // clock. Z stays within 5 units of the centre and repeats about every 7.85 seconds (2π
            // / 0.8).
            _t += Time.fixedDeltaTime;
            var p = transform.position;
            transform.position = new Vector3(p.X, p.Y, MathF.Sin(_t * 0.8f + phase) * 5f);
        }
    }
}
