using System.Numerics;

namespace Longhaul.Engine;

/// <summary>
/// Where the sun's shadow map is centred. The map holds still until the view has moved a step away
/// from it (or the sun has turned a little), so the depth of the scenery drawn into it can be kept
/// from frame to frame and only moving things are drawn again; when it moves on, it is placed ahead
/// of the view's motion, further ahead the faster the view goes.
/// </summary>
public sealed class ShadowVolume
{
    /// <summary>Share of the radius the view may drift from the centre before the map moves.</summary>
    public const float StepShare = 0.2f;

    /// <summary>Cosine of the angle the sun may turn before the map is drawn again (about half a degree).</summary>
    public const float TurnCosine = 0.99996f;

    /// <summary>Seconds of the view's motion the centre leads by, up to <see cref="MostLead"/> of the radius.</summary>
    public const float LeadSeconds = 0.4f;

    public const float MostLead = 0.3f;

    /// <summary>The map's centre: where the view was when it was placed, plus the lead.</summary>
    public Vector3 Centre => anchor + lead;
    public Vector3 LightDirection { get; private set; }
    public float Radius { get; private set; }
    public bool Placed { get; private set; }

    private Vector3 anchor, lead;
    private Vector3 lastWanted;
    private Vector3 velocity;
    private bool hasLast;

    /// <summary>
    /// The view wants the map centred on <paramref name="wanted"/> (engine world) for a sun along
    /// <paramref name="lightDirection"/>; <paramref name="deltaTime"/> is the game time since the last
    /// call. True when the map moved and its scenery must be drawn again.
    /// </summary>
    public bool Update(Vector3 wanted, Vector3 lightDirection, float radius, float deltaTime)
    {
        if (hasLast && deltaTime > 1e-5f)
        {
            var v = (wanted - lastWanted) / deltaTime;
            v.Y = 0f;
            // A cut of the camera (a jump of many metres) is not a speed.
            if (v.Length() > 120f) v = Vector3.Zero;
            velocity = Vector3.Lerp(velocity, v, Math.Clamp(deltaTime * 4f, 0f, 1f));
        }
        lastWanted = wanted;
        hasLast = true;
        var dir = lightDirection.LengthSquared() > 1e-8f ? Vector3.Normalize(lightDirection) : -Vector3.UnitY;
        var offset = wanted - anchor;
        offset.Y = 0f;
        bool move = !Placed || radius != Radius
            || offset.Length() > radius * StepShare
            || Vector3.Dot(dir, LightDirection) < TurnCosine;
        if (!move) return false;
        lead = velocity * LeadSeconds;
        float most = radius * MostLead;
        if (lead.Length() > most) lead = Vector3.Normalize(lead) * most;
        anchor = wanted;
        LightDirection = dir;
        Radius = radius;
        Placed = true;
        return true;
    }

    /// <summary>Forgets the placement (the next update places the map afresh).</summary>
    public void Reset()
    {
        Placed = false;
        hasLast = false;
        velocity = Vector3.Zero;
    }
}
