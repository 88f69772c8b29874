using Longhaul.Engine;

namespace Longhaul.Game.Cameras;

/// <summary>The cab fixture's view: from the driver's seat, turned towards one mirror, to check it reads.</summary>
public sealed class FixtureMirrorLook : Behaviour
{
    public Transform? seat;
    public Transform? mirror;

    protected override void LateUpdate()
    {
        if (seat is null || mirror is null) return;
        Transform.Position = seat.Position;
        Transform.LookAt(mirror.Position);
    }
}
