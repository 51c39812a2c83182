using System.Numerics;
using Jitter2;

namespace Kestrin.Engine;

/// <summary>Puts a joint's constraints into the world once both its bodies are there, and takes them out again.</summary>
internal static class JointConnector
{
    /// <summary>Connects the joint if its bodies are in the world; a joint that cannot work is logged once and left out.</summary>
    public static void TryConnect(World world, Joint j)
    {
        var own = j.GetComponent<Rigidbody>();
        if (own is null || !own.IsRegistered) return;
        var other = j.connectedBody;
        if (other is not null && !other.IsRegistered) return;
        if (ReferenceEquals(own, other))
        {
            Log.Error($"[Physics] Joint '{j.name}' connects a body to itself; it is left out.", j);
            j._built = true; // do not retry every step
            return;
        }
        // The rest pose is the bodies' current pose: make sure the world has it.
        own.SnapToTransform();
        other?.SnapToTransform();
        var t = j.transform;
        var anchor = t.TransformPoint(j.anchor);
        var axis = Joint.Direction(t, j.axis, Vector3.UnitX);
        try
        {
            j.CreateConstraints(world, other?._body ?? world.NullBody, own._body!, anchor, axis);
        }
        catch (ArgumentException e)
        {
            Log.Error($"[Physics] Joint '{j.name}' could not be created: {e.Message}", j);
            j.DropConstraints(removeFromWorld: true);
            j._built = true;
            return;
        }
        j._built = true;
        j._ownBody = own;
        j._otherBody = other;
        own._joints.Add(j);
        if (other is null) return;
        other._joints.Add(j);
        if (j.enableCollision) return;
        (own._noCollide ??= new List<Rigidbody>(2)).Add(other);
        (other._noCollide ??= new List<Rigidbody>(2)).Add(own);
    }

    /// <summary>Takes the joint's constraints out (from the world too when <paramref name="removeFromWorld"/>; a removed body already took them).</summary>
    public static void Disconnect(Joint j, bool removeFromWorld)
    {
        j.DropConstraints(removeFromWorld);
        var own = j._ownBody;
        var other = j._otherBody;
        own?._joints.Remove(j);
        other?._joints.Remove(j);
        if (own is not null && other is not null && !j.enableCollision)
        {
            own._noCollide?.Remove(other);
            other._noCollide?.Remove(own);
        }
        j._ownBody = null;
        j._otherBody = null;
        j._built = false;
    }
}
