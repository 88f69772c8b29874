/*
 * Each LateUpdate turns a stored yaw part of the way towards the target's heading, then places the
 * camera from that yaw, so only the turning lags and not the position.
 */
using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.ProvingGround;

/// <summary>A simple chase camera: behind and above the target, following its heading smoothly.</summary>
public sealed class ChaseCamera : Behaviour
{
    public Transform? target;
    public float distance = 18f;
    public float height = 6f;
    public float damping = 3f;

    [NonSerialized] private float yaw;
    [NonSerialized] private bool seated;

    protected override void LateUpdate()
    {
        var t = target;
        if (t is null) return;
        var f = t.Forward;
        float wanted = MathF.Atan2(f.X, f.Z);
        // The first frame with a target takes its heading outright, avoiding an opening swing.
        if (!seated)
        {
            yaw = wanted;
            seated = true;
        }
        // Wrapping picks the short way round: from 3.0 to -3.0 the difference -6.0 becomes about
        // 0.28.
        float d = wanted - yaw;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        // The clamp prevents overshoot on long frames.
        yaw += d * Math.Clamp(damping * Time.DeltaTime, 0f, 1f);
        var back = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var focus = t.Position + new Vector3(0, 2f, 0);
        Transform.Position = focus - back * distance + new Vector3(0, height, 0);
        Transform.LookAt(focus);
    }
}
