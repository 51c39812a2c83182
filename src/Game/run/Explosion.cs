using Kestrin.Engine;

namespace Kestrin;

/// <summary>A test blast from the keyboard: E bursts every group under this object, each from its own centre.</summary>
public class Explosion : KSBehaviour
{
    public float Force = 500f;
    public float Radius = 10f;

    protected override void Update()
    {
        if (Input.GetKeyDown(Engine.Key.E)) Explode();
    }

    /// <summary>For each child group, frees the bodies of its children and pushes them away from the group's centre.</summary>
    public void Explode()
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var group = t.GetChild(i);
            var centre = group.position;
            for (int j = 0; j < group.childCount; j++)
            {
                var body = group.GetChild(j).GetComponent<Rigidbody>();
                if (!body) continue;
                body!.isKinematic = false;
                body.AddExplosionForce(Force, centre, Radius);
            }
        }
    }
}
