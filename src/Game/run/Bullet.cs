using Kestrin.Engine;

namespace Kestrin;

/// <summary>A rifle bullet: whatever obstacle it touches is knocked out of the timeline and flies off. The bullet flies on.</summary>
public class Bullet : KSBehaviour
{
    public const string Tag = "Bullet";

    /// <summary>True from the shot until the rifle puts the bullet away again.</summary>
    public bool flying;

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.gameObject;
        if (other.CompareTag("Obstacle")) ObstacleKnockAway.Hit(other);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("Obstacle")) ObstacleKnockAway.Hit(other.gameObject);
    }
}
