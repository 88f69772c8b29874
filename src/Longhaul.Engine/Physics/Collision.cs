namespace Longhaul.Engine;

/// <summary>What a collision report carries.</summary>
public sealed class Collision
{
    public Collider? Collider { get; internal set; }
    public System.Numerics.Vector3 RelativeVelocity { get; internal set; }
    public GameObject? GameObject => Collider?.GameObject;
    public Transform? Transform => Collider?.Transform;
}
