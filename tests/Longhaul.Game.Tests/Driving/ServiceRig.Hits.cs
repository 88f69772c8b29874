using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Tests.Driving;

public static class Hits
{
    /// <summary>
    /// Throws a heavy ball without gravity or drag at a body from just off its side, so the relative speed at first
    /// contact is the one thrown; it is removed once it has hit. Returns the ball.
    /// </summary>
    public static GameObject Throw(Transform target, float speed, string layer = "Default", Vector3? aim = null)
    {
        var centre = aim ?? target.TransformPoint(new Vector3(0f, 1.2f, 0f));
        var side = Vector3.Transform(Vector3.UnitX, target.Rotation);
        var ball = new GameObject("Ball") { Layer = LayerMask.NameToLayer(layer) };
        ball.Transform.Position = centre + side * 2.4f;
        ball.AddComponent<SphereCollider>().Radius = 0.8f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 400f;
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.Velocity = -side * speed;
        Physics.SyncTransforms();
        return ball;
    }
}
