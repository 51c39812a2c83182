/*
 * Builds a jointed test body out of primitive colliders and returns its rigidbodies. Build places
 * the pieces through Part, which also appends each one to the shared list, then links neighbours
 * through Join, so both bodies of a joint exist before it is made. The pieces are siblings under
 * one root, and only the joints hold the limbs together.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.PhysicsBench;

/// <summary>An 11-part ragdoll: hips, spine, head, two two-part arms and two two-part legs, joined by character joints.</summary>
internal static class Ragdoll
{
    /// <summary>
    /// The list order is fixed: hips, spine, head, then upper arm, lower arm, upper leg and lower
    /// leg for side -1 and again for side 1.
    /// </summary>
    public static List<Rigidbody> Build(string name, Vector3 at)
    {
        var parts = new List<Rigidbody>(11);
        var root = new GameObject(name);
        root.transform.position = at;

        var hips = Part(root, "Hips", new Vector3(0f, 1f, 0f), parts, go => go.AddComponent<BoxCollider>().size = new Vector3(0.35f, 0.2f, 0.2f));
        var spine = Part(root, "Spine", new Vector3(0f, 1.32f, 0f), parts, go => go.AddComponent<BoxCollider>().size = new Vector3(0.35f, 0.4f, 0.2f));
        var head = Part(root, "Head", new Vector3(0f, 1.68f, 0f), parts, go => go.AddComponent<SphereCollider>().radius = 0.12f);
        // Anchors are in the child's space and sit where the two shapes meet: 1.32 - 0.21 = 1.11,
        // midway between the hips' top at 1.10 and the spine's bottom at 1.12.
        Join(spine, hips, new Vector3(0f, -0.21f, 0f), Vector3.UnitY);
        Join(head, spine, new Vector3(0f, -0.13f, 0f), Vector3.UnitY);

        foreach (float side in new[] { -1f, 1f })
        {
            var upperArm = Part(root, "UpperArm", new Vector3(side * 0.37f, 1.45f, 0f), parts, go => Capsule(go, 0, 0.3f));
            var lowerArm = Part(root, "LowerArm", new Vector3(side * 0.71f, 1.45f, 0f), parts, go => Capsule(go, 0, 0.3f));
            var upperLeg = Part(root, "UpperLeg", new Vector3(side * 0.1f, 0.67f, 0f), parts, go => Capsule(go, 1, 0.42f));
            var lowerLeg = Part(root, "LowerLeg", new Vector3(side * 0.1f, 0.2f, 0f), parts, go => Capsule(go, 1, 0.42f));
            // The anchor's sign opposes the side, so it lands at the inner end: 0.37 - 0.17 =
            // 0.20, just outside the spine's half width of 0.175.
            Join(upperArm, spine, new Vector3(-side * 0.17f, 0f, 0f), Vector3.UnitX);
            Join(lowerArm, upperArm, new Vector3(-side * 0.17f, 0f, 0f), Vector3.UnitX);
            Join(upperLeg, hips, new Vector3(0f, 0.23f, 0f), Vector3.UnitY);
            Join(lowerLeg, upperLeg, new Vector3(0f, 0.235f, 0f), Vector3.UnitY);
        }
        return parts;
    }

    static Rigidbody Part(GameObject root, string name, Vector3 local, List<Rigidbody> parts, Action<GameObject> shape)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = local;
        shape(go);
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = 3f;
        parts.Add(rb);
        return rb;
    }

    static void Capsule(GameObject go, int direction, float length)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.direction = direction;
        c.radius = 0.06f;
        c.height = length;
    }

    static void Join(Rigidbody child, Rigidbody parent, Vector3 anchor, Vector3 axis)
    {
        var joint = child.gameObject.AddComponent<CharacterJoint>();
        joint.connectedBody = parent;
        joint.anchor = anchor;
        joint.axis = axis;
        // The swing axis must not be parallel to the main axis, so a Y axis gets X and an X axis
        // gets Y.
        joint.swingAxis = MathF.Abs(axis.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
    }
}
