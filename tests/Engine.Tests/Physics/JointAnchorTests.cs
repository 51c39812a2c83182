using System.Numerics;
using static Kestrin.Engine.Tests.PhysicsLayer.PhysicsScene;

namespace Kestrin.Engine.Tests.PhysicsLayer;

/// <summary>A ragdoll limb's collider is off while it is animated and comes on when it falls: the centre of mass moves
/// after the joint was made, and the joint must still hold the limb at its pivot.</summary>
public sealed class JointAnchorTests
{
    public JointAnchorTests() => EngineRuntime.Reset();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_switched_on_after_the_joint_was_made_keeps_the_pivot_together(bool hinge)
    {
        var parent = new GameObject("Parent");
        parent.transform.position = new Vector3(0f, 2f, 0f);
        var parentBody = parent.AddComponent<Rigidbody>();
        parentBody.isKinematic = true;
        var limb = new GameObject("Limb");
        limb.transform.SetParent(parent.transform, false);
        limb.transform.localPosition = new Vector3(0f, -0.1f, 0f);
        var capsule = limb.AddComponent<CapsuleCollider>();
        capsule.center = new Vector3(0f, -0.25f, 0f);   // the shape hangs below the pivot
        capsule.radius = 0.08f;
        capsule.height = 0.5f;
        capsule.enabled = false;
        limb.AddComponent<Rigidbody>();
        Joint joint = hinge ? limb.AddComponent<HingeJoint>() : limb.AddComponent<CharacterJoint>();
        joint.connectedBody = parentBody;
        Run(3);

        capsule.enabled = true;
        Run(60);

        var pivot = parent.transform.TransformPoint(new Vector3(0f, -0.1f, 0f));
        Assert.True(Vector3.Distance(pivot, limb.transform.position) < 0.02f, $"the limb hangs {Vector3.Distance(pivot, limb.transform.position):0.000} from its pivot");
    }
}
