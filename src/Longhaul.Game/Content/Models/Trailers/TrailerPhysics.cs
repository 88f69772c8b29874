using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Models.Trailers;

/// <summary>A trailer's body (kinematic while it waits), hull collider, coupling volume and fifth-wheel joint.</summary>
internal static class TrailerPhysics
{
    public static void Attach(GameObject root, TrailerModels.TrailerDesign s)
    {
        var rt = root.Transform;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = s.Mass + s.LoadMass;
        rb.IsKinematic = true;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        // Loaded trailers carry their weight low and a little behind the middle.
        rb.CenterOfMass = new Vector3(0, 0.6f - s.DeckDrop, -0.8f);

        // Hull on a direct child, so "a collider whose parent is tagged Trailer" holds.
        var hull = rt.Find("Collider")!.GameObject;
        var hc = hull.AddComponent<BoxCollider>();
        float top = s.Name switch
        {
            "FlatBed" => 1.2f, "Woods" => 2.0f, "Gooseneck" => 2.6f - s.DeckDrop, "Overweight" => 3.9f - s.DeckDrop,
            "OpenTop" => 1.6f, "Tipper" => 1.8f, "FoodTank" or "CementTank" => 2.45f, _ => s.Height + 0.05f,
        };
        float bottom = -0.45f - s.DeckDrop;
        // The hull ends where the deep rails start: over the tractor the trailer is flat at the coupling
        // height, and a box reaching down there would stop a truck backing under the kingpin.
        float front = s.KingpinZ - (s.DeckDrop > 0 ? 2.6f : 2.4f);
        hc.Center = new Vector3(0, (top + bottom) * 0.5f, (front + s.Rear) * 0.5f);
        hc.Size = new Vector3(s.Width, top - bottom, front - s.Rear);

        // The coupling volume around the kingpin: the game's ConnectCollider listens on it.
        var area = rt.Find("Static/ConnectArea")!.GameObject;
        var ac = area.AddComponent<BoxCollider>();
        ac.Size = new Vector3(1.6f, 0.8f, 1.8f);
        ac.IsTrigger = true;
        area.AddComponent<World.ConnectCollider>();

        // Fifth wheel: locked at the kingpin, pitch and yaw limited, roll held. Connected by code on coupling.
        var joint = root.AddComponent<ConfigurableJoint>();
        joint.Anchor = rt.Find("Static/ConnectPoint")!.LocalPosition;
        // Twist about the kingpin's vertical (yaw), the plate's pitch about X, roll held.
        joint.Axis = Vector3.UnitY;
        joint.SecondaryAxis = Vector3.UnitX;
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Locked;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-85f);
        joint.HighAngularXLimit = new SoftJointLimit(85f);
        joint.AngularYMotion = ConfigurableJointMotion.Limited;
        joint.AngularYLimit = new SoftJointLimit(15f);
        joint.AngularZMotion = ConfigurableJointMotion.Locked;
    }
}
