using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Content.Models.Trucks;

/// <summary>
/// The rigid bodies, colliders and the cab's sprung mount of a truck. The root's body carries every
/// collider (the cab's hull included), so hits reach the root; the cab is a light body on springs
/// with no collider of its own.
/// </summary>
internal static class TruckPhysics
{
    public static void Attach(GameObject root, TruckDesign s)
    {
        var rt = root.Transform;
        float ch = TruckGeometry.ChassisHeight;
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = s.Mass;
        rb.CenterOfMass = rt.Find("COM")!.LocalPosition;
        rb.AngularDrag = 0.05f;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;

        float front = s.BumperFront, rear = s.FrameRearZ;
        // Chassis hull (tagged Player): frame, tanks and mudguards, from the bumper to the end of the frame.
        var body = rt.Find("BodyCollider")!.GameObject;
        var bc = body.AddComponent<BoxCollider>();
        bc.Center = new Vector3(0, ch - 0.1f, (front + rear) * 0.5f);
        bc.Size = new Vector3(2.4f, 0.7f, front - rear);
        // The painted body's own box: the frame and mudguards behind the cab.
        var paintBox = rt.Find("Chassis/Body")!.GameObject.AddComponent<BoxCollider>();
        paintBox.Center = new Vector3(0, -0.1f, (s.CabBack + rear) * 0.5f);
        paintBox.Size = new Vector3(2.3f, 0.5f, s.CabBack - rear);
        // The cab's hull, on the object depots and stations look for.
        var traffic = rt.Find("PlayerTraffic")!.GameObject;
        var tc = traffic.AddComponent<BoxCollider>();
        float cabTop = ch + s.TopOfRoof;
        float cabBottom = ch + s.BumperBottom;
        tc.Center = new Vector3(0, (cabTop + cabBottom) * 0.5f, (s.BumperFront + s.CabBack) * 0.5f);
        tc.Size = new Vector3(s.CabWidth, cabTop - cabBottom, s.BumperFront - s.CabBack);

        // The small collider the trailer's coupling volume waits for.
        var cc = rt.Find("Static/ConnectCollider")!.GameObject.AddComponent<BoxCollider>();
        cc.Size = new Vector3(0.6f, 0.3f, 0.6f);
        cc.IsTrigger = true;

        // Cab on its springs: up and down a few centimetres, a little pitch and roll.
        var head = rt.Find("Chassis/Head")!.GameObject;
        var hb = head.AddComponent<Rigidbody>();
        hb.Mass = 900f;
        hb.InertiaTensor = new Vector3(700f, 600f, 500f);
        // Drawn in step with the chassis: both bodies interpolate, or the cab would lag a step behind at speed.
        hb.Interpolation = RigidbodyInterpolation.Interpolate;
        var inv = Quaternion.Inverse(TruckGeometry.HeadRotation(s));
        hb.CenterOfMass = Vector3.Transform(new Vector3(0, s.BeltY, s.CabFront - s.CabLength * 0.5f), TruckGeometry.ChassisToHead(s));
        var joint = head.AddComponent<ConfigurableJoint>();
        joint.ConnectedBody = rb;
        joint.Anchor = Vector3.Transform(new Vector3(0, 0.15f, s.CabFront - s.CabLength * 0.5f), TruckGeometry.ChassisToHead(s));
        joint.Axis = Vector3.Transform(Vector3.UnitX, inv);
        joint.SecondaryAxis = Vector3.Transform(Vector3.UnitY, inv);
        joint.XMotion = ConfigurableJointMotion.Locked;
        joint.YMotion = ConfigurableJointMotion.Limited;
        joint.ZMotion = ConfigurableJointMotion.Locked;
        joint.LinearLimit = new SoftJointLimit(0.15f);
        // About 2.5 Hz on the springs (it settles some 4 cm), a little under critical damping.
        float k = hb.Mass * MathF.Pow(MathF.Tau * 2.5f, 2f);
        joint.YDrive = new JointDrive(k, 2f * 0.7f * MathF.Sqrt(k * hb.Mass));
        joint.AngularXMotion = ConfigurableJointMotion.Limited;
        joint.LowAngularXLimit = new SoftJointLimit(-3f);
        joint.HighAngularXLimit = new SoftJointLimit(3f);
        joint.AngularYMotion = ConfigurableJointMotion.Locked;
        joint.AngularZMotion = ConfigurableJointMotion.Limited;
        joint.AngularZLimit = new SoftJointLimit(3f);
        joint.AngularXDrive = new JointDrive(2.5e5f, 2.5e4f);
        joint.AngularYZDrive = new JointDrive(2.5e5f, 2.5e4f);
    }
}
