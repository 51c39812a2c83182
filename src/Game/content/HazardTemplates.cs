using System.Numerics;

namespace Kestrin;

/// <summary>The templates of the run's hazards: the rifle's bullet, and the rifle fitted to a skin's gun object.</summary>
public static class HazardTemplates
{
    public const string PointFireName = "PointFire";
    public const float BulletRadius = 0.18f;

    static GameObject? s_bullet;

    /// <summary>A glowing bullet: a sphere with a gravity-free body, a trail of sparks and the tag "Bullet".</summary>
    public static GameObject Bullet() => s_bullet ??= BuildBullet();

    static GameObject BuildBullet()
    {
        var go = GameObject.CreateTemplate("Bullet");
        go.tag = Kestrin.Bullet.Tag;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = Mesh.Sphere(BulletRadius, 12, 8);
        r.sharedMaterial = Material.CreateUnlit(Color.FromBytes(255, 236, 120), BlendMode.Opaque, "Bullet");
        var collider = go.AddComponent<SphereCollider>();
        collider.radius = BulletRadius;
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.useGravity = false;
        body.drag = 0f;
        go.AddComponent<Kestrin.Bullet>();
        var trail = go.AddComponent<ParticleSystem>();
        trail.loop = true;
        trail.rateOverTime = 40;
        trail.startLifetime = 0.25f;
        trail.startSpeed = 0.2f;
        trail.startSize = new MinMax(0.08f, 0.16f);
        trail.shape = EmitterShape.Sphere;
        trail.shapeRadius = BulletRadius;
        trail.palette = [Color.FromBytes(255, 210, 90), Color.FromBytes(255, 140, 40)];
        trail.colorOverLifetime = Gradient.Between(Color.white, Color.white.WithAlpha(0f));
        trail.simulationSpace = ParticleSimulationSpace.World;
        return go;
    }

    /// <summary>Gives a skin's accessories their run behaviour: the gun becomes a working rifle, the skates carry the <see cref="Roller"/> mark.</summary>
    public static void FitAccessories(CharacterParts parts)
    {
        if (parts.canon is not null) FitRifle(parts.canon);
        foreach (var skate in parts.roller)
            if (skate is not null && skate.GetComponent<Roller>() is null) skate.AddComponent<Roller>();
    }

    /// <summary>Makes a skin's gun object a working rifle: its <see cref="Canon"/> fires from the muzzle at the barrel's end.</summary>
    public static Canon FitRifle(GameObject gun)
    {
        var canon = gun.AddComponent<Canon>();
        canon.bullet = Bullet();
        canon.cadenceMaxShoot = 0.5f;
        canon.powerShoot = 1250f;
        var muzzle = ChildObjects.Create(gun.transform, PointFireName);
        // The barrel runs down the gun object's −y from the grip.
        muzzle.transform.localPosition = new Vector3(0f, -0.68f, -0.06f);
        canon.pointFire = muzzle.transform;
        return canon;
    }
}
