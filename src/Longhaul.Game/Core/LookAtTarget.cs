using Longhaul.Engine;

namespace Longhaul.Game.Core;

/// <summary>Turns its object to face a target every frame (the guidance arrow points at the job's trailer).</summary>
public sealed class LookAtTarget : Behaviour
{
    public Transform? target;

    protected override void LateUpdate()
    {
        var t = target;
        if (t is null || t.IsDestroyed) return;
        var d = t.Position - Transform.Position;
        d.Y = 0f;
        if (d.LengthSquared() < 1e-6f) return;
        Transform.Rotation = QuaternionUtil.LookRotation(System.Numerics.Vector3.Normalize(d));
    }
}
