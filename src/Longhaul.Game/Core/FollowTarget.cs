using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Core;

/// <summary>Keeps its object at a target's position plus an offset (the guidance arrow rides above the cab).</summary>
public sealed class FollowTarget : Behaviour
{
    public Transform? target;
    public Vector3 offset = new(0f, 3.2f, 0f);

    protected override void LateUpdate()
    {
        var t = target;
        if (t is null || t.IsDestroyed) return;
        Transform.Position = t.Position + offset;
    }
}
