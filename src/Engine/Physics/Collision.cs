using System.Numerics;

namespace Kestrin.Engine;

/// <summary>
/// What a contact callback receives: the other collider, its body and object, the contact points and the
/// relative velocity. The engine fills one record afresh for every callback, so keep the values you need,
/// not the record, beyond the callback.
/// </summary>
public sealed class Collision
{
    const int MaxPoints = 4;
    readonly ContactPoint[] _points = new ContactPoint[MaxPoints];

    internal Collision() => collider = null!;

    /// <summary>A record for scripted use (tests, synthetic hits): only the other collider, no contact points.</summary>
    public Collision(Collider other) => collider = other;

    /// <summary>The collider that was touched.</summary>
    public Collider collider { get; private set; }

    /// <summary>The body the touched collider belongs to, if any.</summary>
    public Rigidbody? rigidbody => collider.attachedRigidbody;

    /// <summary>The object of the touched body, or of the touched collider when it has no body.</summary>
    public GameObject gameObject => rigidbody is { } rb ? rb.gameObject : collider.gameObject;

    public Transform transform => gameObject.transform;

    /// <summary>Velocity of the other side relative to this one, taken before the physics step that reported the contact.</summary>
    public Vector3 relativeVelocity { get; private set; }

    public int contactCount { get; private set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return _points[index];
    }

    /// <summary>Copies the contact points into <paramref name="buffer"/>; returns how many were copied.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(buffer.Length, contactCount);
        Array.Copy(_points, buffer, n);
        return n;
    }

    /// <summary>A new array of the contact points.</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var copy = new ContactPoint[contactCount];
            Array.Copy(_points, copy, contactCount);
            return copy;
        }
    }

    internal void Begin(Collider other, Vector3 relative)
    {
        collider = other;
        relativeVelocity = relative;
        contactCount = 0;
    }

    internal void AddPoint(in ContactPoint p)
    {
        if (contactCount < MaxPoints) _points[contactCount++] = p;
    }
}
