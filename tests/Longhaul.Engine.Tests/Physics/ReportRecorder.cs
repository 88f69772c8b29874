using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Physics;

/// <summary>Writes every trigger and collision report it gets as "Kind:OtherName".</summary>
internal sealed class ReportRecorder : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Vector3> EnterVelocities = new();
    public readonly List<Vector3> EnterNormals = new();
    public int Stays;

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("TriggerEnter:" + other.Name);
    protected internal override void OnTriggerStay(Collider other) { Stays++; Note("TriggerStay:" + other.Name); }
    protected internal override void OnTriggerExit(Collider other) => Events.Add("TriggerExit:" + other.Name);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("CollisionEnter:" + collision.Collider!.Name);
        EnterVelocities.Add(collision.RelativeVelocity);
        if (collision.ContactCount > 0) EnterNormals.Add(collision.GetContact(0).Normal);
    }

    protected internal override void OnCollisionStay(Collision collision) { Stays++; Note("CollisionStay:" + collision.Collider!.Name); }
    protected internal override void OnCollisionExit(Collision collision) => Events.Add("CollisionExit:" + collision.Collider!.Name);

    // Runs of stays collapse into one entry, so sequences read as enter, stay, exit.
    private void Note(string e)
    {
        if (Events.Count == 0 || Events[^1] != e) Events.Add(e);
    }

    public int Count(string e) => Events.FindAll(x => x == e).Count;
}

/// <summary>Sets a body's velocity every physics step, like a driver holding a constant speed.</summary>
internal sealed class ConstantVelocity : Behaviour
{
    public Vector3 Velocity;
    private Rigidbody? rb;

    protected internal override void Start() => rb = GetComponent<Rigidbody>();

    protected internal override void FixedUpdate()
    {
        if (rb is not null) rb.Velocity = Velocity;
    }
}

/// <summary>Moves a kinematic body's transform along a straight line every physics step.</summary>
internal sealed class KinematicMover : Behaviour
{
    public Vector3 Velocity;

    protected internal override void FixedUpdate() => Transform.Position += Velocity * Time.FixedDeltaTime;
}

/// <summary>Counts reports without allocating, for allocation checks.</summary>
internal sealed class ReportCounter : Behaviour
{
    public int Triggers;
    public int Exits;
    public int Collisions;

    protected internal override void OnTriggerEnter(Collider other) => Triggers++;
    protected internal override void OnTriggerStay(Collider other) => Triggers++;
    protected internal override void OnTriggerExit(Collider other) => Exits++;
    protected internal override void OnCollisionEnter(Collision collision) => Collisions++;
    protected internal override void OnCollisionStay(Collision collision) => Collisions += collision.ContactCount > 0 ? 1 : 0;
}
