/*
 * Plays a runner's fall in the physics engine and checks that the body stays jointed, lands and
 * comes to rest. Runner builds the character and records each joint in its rest pose,
 * SwitchToRagdoll hands the limbs from the animator to physics, and Stretch and Bend measure the
 * joints against that record. The order matters: joints are recorded before the first frame is
 * stepped, since an animated pose would give false pivots. A second test checks the state before
 * the switch, with the limbs still kinematic.
 */
using System.Numerics;
using Kestrin.Engine;

namespace Kestrin.Game.Tests.Characters;

public class RagdollTests
{
    const float Frame = 0.02f;

    public RagdollTests() => EngineRuntime.Reset();

    /// <summary>A joint's two ends and its limits, with the pivot as seen from the parent in the rest pose.</summary>
    sealed record JointWatch(CharacterJoint joint, Transform child, Transform parent, Vector3 pivotInParent, LimbSpec spec);

    static (CharacterParts parts, Rigidbody rootBody, List<JointWatch> joints) Runner(SkinLook look)
    {
        var root = new GameObject("Player");
        var rootBody = root.AddComponent<Rigidbody>();
        rootBody.constraints = RigidbodyConstraints.FreezeRotation;
        var main = root.AddComponent<CapsuleCollider>();
        main.center = new Vector3(0f, 0.9f, 0f);
        main.height = 1.8f;
        main.radius = 0.3f;
        var parts = CharacterBuilder.Build(root, look, CharacterControllers.Runner);
        RagdollBuilder.Build(parts, look);

        var joints = new List<JointWatch>();
        foreach (var j in root.GetComponentsInChildren<CharacterJoint>(true))
        {
            var child = j.transform;
            var parent = j.connectedBody!.transform;
            // The joint's anchor goes from the child to world space and then into the parent's
            // space. This holds only in the rest pose, so no frame may run before it.
            joints.Add(new JointWatch(j, child, parent, parent.InverseTransformPoint(child.TransformPoint(j.anchor)), RagdollLayout.Find(child.gameObject.name)!));
        }
        return (parts, rootBody, joints);
    }

    /// <summary>The ragdoll switch the runner, its copies, the enemies and the rival share.</summary>
    static void SwitchToRagdoll(CharacterParts parts, Rigidbody rootBody, Vector3 d)
    {
        var rootName = parts.gameObject.name;
        foreach (var c in parts.GetComponentsInChildren<Collider>(true))
        {
            // The root's own capsule is told apart by name only, so no limb may share the root's
            // name.
            if (c.gameObject.name == rootName) continue;
            c.enabled = true;
            rootBody.useGravity = false;
            var body = c.GetComponent<Rigidbody>()!;
            body.useGravity = true;
            body.isKinematic = false;
            // The push follows isKinematic = false because a kinematic body ignores forces. Only
            // d.X and d.Z count; the upward part is fixed, so d = (2, 0, 0) gives (2000, 1000, 0).
            if (c.gameObject.name is Bones.Head or Bones.Hips) body.AddForce(new Vector3(d.X * 1000f, 1000f, d.Z * 1000f));
        }
        // The capsule would otherwise collide with the limbs inside it, and the animator would go
        // on posing bones that physics now moves.
        parts.GetComponent<CapsuleCollider>()!.enabled = false;
        parts.animator!.enabled = false;
    }

    static (float swing, float twist) Bend(JointWatch w)
    {
        // In the rest pose every bone's local rotation is the identity, so the limb's rotation relative to its
        // parent body is the joint's whole deviation from rest.
        var r = Quaternion.Normalize(Quaternion.Inverse(w.parent.rotation) * w.child.rotation);
        // Swing is the angle between the limb's Y axis and its rest direction. The clamp keeps
        // rounding just past 1 from making Acos return NaN.
        var axis = Vector3.Transform(Vector3.UnitY, r);
        float swing = MathF.Acos(Math.Clamp(axis.Y, -1f, 1f)) * Mathf.Rad2Deg;
        // Atan2 gives half the turn about Y: for 30° it is 15°, doubled to 30°. A quaternion and
        // its negative are the same rotation, and the negative gives -165°, doubled to -330°,
        // which the wrap below brings back to 30°.
        float twist = 2f * MathF.Atan2(r.Y, r.W) * Mathf.Rad2Deg;
        if (twist > 180f) twist -= 360f;
        if (twist < -180f) twist += 360f;
        return (swing, twist);
    }

    /// <summary>
    /// The same pivot is carried once by the child and once by the parent; the distance is 0 while
    /// the joint holds.
    /// </summary>
    static float Stretch(JointWatch w) => Vector3.Distance(w.child.TransformPoint(w.joint.anchor), w.parent.TransformPoint(w.pivotInParent));

    public static TheoryData<string, float, float> Pushes
    {
        get
        {
            var data = new TheoryData<string, float, float>();
            foreach (var look in SkinLooks.All) data.Add(look.label, 1f, 0f);   // the (1000, 1000, 0) push
            data.Add("Runner", 2f, 0f);        // a death in a trigger volume: (2000, 1000, 0)
            data.Add("Runner", -0.6f, 0.8f);
            data.Add("Robot", 0f, -1f);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Pushes))]
    public void Pushed_on_head_and_hips_it_flies_lands_and_stays_one_jointed_body(string lookLabel, float dx, float dz)
    {
        var ground = new GameObject("Ground");
        // The box is 1 high and centred at -0.5, so its top is at Y = 0, the level the height
        // checks below assume.
        ground.transform.position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(60f, 1f, 60f);

        var look = SkinLooks.Find(lookLabel)!;
        var (parts, rootBody, joints) = Runner(look);
        parts.animator!.SetTrigger("Start");
        EngineRuntime.StepFrames(25, Frame);   // running in place, limbs following the animation
        var hips = parts.hips!;
        var head = parts.head!;
        var start = hips.position;

        SwitchToRagdoll(parts, rootBody, new Vector3(dx, 0f, dz));

        float highest = start.Y, worstStretch = 0f;
        // 150 frames of 0.02 s are 3 s. Height and stretch are taken on each frame because their
        // peaks come during the fall and would be missed at the end.
        for (int i = 0; i < 150; i++)
        {
            EngineRuntime.StepFrames(1, Frame);
            highest = MathF.Max(highest, hips.position.Y);
            foreach (var w in joints) worstStretch = MathF.Max(worstStretch, Stretch(w));
            Assert.True(float.IsFinite(hips.position.X) && hips.position.Length() < 50f, $"frame {i}: hips at {hips.position}");
        }

        Assert.True(highest > start.Y + 0.15f, $"it should be thrown up: highest {highest}, start {start.Y}");
        var flight = new Vector2(hips.position.X - start.X, hips.position.Z - start.Z);
        // The push direction is normalised, so the dot product is the distance travelled along it
        // and 0.5 means the same for a push of 2 as for one of 1.
        Assert.True(Vector2.Dot(flight, Vector2.Normalize(new Vector2(dx, dz))) > 0.5f, $"it should fly along the push: {hips.position}");
        Assert.True(hips.position.Y < 0.5f, $"it should lie on the ground: hips at {hips.position}");
        Assert.True(hips.position.Y > -0.05f, $"it should not sink through the ground: hips at {hips.position}");
        Assert.True(hips.GetComponent<Rigidbody>()!.velocity.Length() < 1f, "it should have come to rest");
        float bodyLength = CharacterRig.Height * look.height;
        Assert.True(Vector3.Distance(head.position, hips.position) < bodyLength, "the head stays within a body length of the hips");
        Assert.True(worstStretch < 0.05f, $"a joint stretched by {worstStretch:0.000}");
        foreach (var w in joints)
        {
            var (swing, twist) = Bend(w);
            float tolerance = 15f;   // the limits are soft: they give a little under load
            // Swing has no direction here, so it is held against the wider of the two limits:
            // limits of 40° and 20° would allow up to 55°.
            Assert.True(swing <= MathF.Max(w.spec.swingForward, w.spec.swingSide) + tolerance, $"{w.spec.bone} swings {swing:0.0}°");
            Assert.True(twist >= w.spec.twistLow - tolerance && twist <= w.spec.twistHigh + tolerance, $"{w.spec.bone} twists {twist:0.0}°");
        }
    }

    [Fact]
    public void While_animated_the_limbs_are_kinematic_and_their_colliders_off()
    {
        var (parts, _, _) = Runner(SkinLooks.All[0]);
        EngineRuntime.StepFrames(5, Frame);

        // The filter drops the root's capsule, so the count shows one collider per limb of the
        // layout.
        var limbs = parts.GetComponentsInChildren<Collider>(true).Where(c => c.gameObject.name != "Player").ToList();
        Assert.Equal(RagdollLayout.Limbs.Count, limbs.Count);
        Assert.All(limbs, c =>
        {
            Assert.False(c.enabled);
            var body = c.GetComponent<Rigidbody>()!;
            Assert.True(body.isKinematic);
            Assert.False(body.useGravity);
        });
        Assert.NotNull(parts.transform.FindDeep(Bones.Head)!.GetComponent<Rigidbody>());
        Assert.NotNull(parts.transform.FindDeep(Bones.Hips)!.GetComponent<Rigidbody>());
    }
}
