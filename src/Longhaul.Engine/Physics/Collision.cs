using System.Numerics;

namespace Longhaul.Engine;

/// <summary>
/// What a collision report carries. The physics world reuses one instance per touching pair and side,
/// so read it in the callback rather than keeping it.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] points = new ContactPoint[PhysicsWorld.MaxContactsPerPair];
    internal int count;

    /// <summary>The other collider.</summary>
    public Collider? Collider { get; internal set; }

    /// <summary>The other collider's rigid body, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>Velocity of the other body relative to this one, taken at first contact before the solver acted.</summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public GameObject? GameObject => Collider?.GameObject;

    public Transform? Transform => Collider?.Transform;

    public int ContactCount => count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>Copies the contacts into the buffer; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] buffer)
    {
        int n = Math.Min(buffer.Length, count);
        Array.Copy(points, buffer, n);
        return n;
    }

    /// <summary>A fresh array of the contacts (allocates; per-step code should use GetContact).</summary>
    public ContactPoint[] Contacts
    {
        get
        {
            var a = new ContactPoint[count];
            Array.Copy(points, a, count);
            return a;
        }
    }
}
