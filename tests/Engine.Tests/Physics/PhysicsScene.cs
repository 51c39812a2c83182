using System.Numerics;

namespace Kestrin.Engine.Tests.PhysicsLayer;

/// <summary>Builds small physics scenes and steps them one physics step per frame.</summary>
internal static class PhysicsScene
{
    public const float Step = 0.02f;

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public static void Run(int steps) => EngineRuntime.StepFrames(steps, Step);

    /// <summary>A static 20 × 1 × 20 floor whose top face is at y = 0.</summary>
    public static BoxCollider Ground(string name = "Ground")
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(20f, 1f, 20f);
        return box;
    }

    public static Rigidbody Body<TCollider>(string name, Vector3 position, float mass = 1f) where TCollider : Collider, new()
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<TCollider>();
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A body with no collider and no gravity, for force arithmetic.</summary>
    public static Rigidbody FreeBody(float mass = 1f)
    {
        var go = new GameObject("Free");
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.useGravity = false;
        rb.angularDrag = 0f;
        return rb;
    }

    public static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }
}

/// <summary>What a collision-enter callback saw, copied out of the record (the engine refills the record for every callback).</summary>
internal readonly record struct SeenContact(Collider collider, Rigidbody? rigidbody, GameObject gameObject, int contactCount, Vector3 normal, Vector3 point, Vector3 relativeVelocity);

/// <summary>Writes every contact and trigger callback it receives as "Kind:OtherName".</summary>
internal sealed class ContactLog : ScriptBehaviour
{
    public readonly List<string> entries = new();
    public readonly List<SeenContact> enters = new();

    public int Count(string entry)
    {
        int n = 0;
        foreach (var e in entries) if (e == entry) n++;
        return n;
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        var first = collision.contactCount > 0 ? collision.GetContact(0) : default;
        enters.Add(new SeenContact(collision.collider, collision.rigidbody, collision.gameObject, collision.contactCount, first.normal, first.point, collision.relativeVelocity));
        entries.Add("CollisionEnter:" + collision.collider.name);
    }

    protected internal override void OnCollisionStay(Collision collision) => entries.Add("CollisionStay:" + collision.collider.name);
    protected internal override void OnCollisionExit(Collision collision) => entries.Add("CollisionExit:" + collision.collider.name);
    protected internal override void OnTriggerEnter(Collider other) => entries.Add("TriggerEnter:" + other.name);
    protected internal override void OnTriggerStay(Collider other) => entries.Add("TriggerStay:" + other.name);
    protected internal override void OnTriggerExit(Collider other) => entries.Add("TriggerExit:" + other.name);
}
