/*
 * Couples the tagged trailer to the player's truck when OnClick receives "ConnectTrailer".
 * ConnectTrailer joins the physics joint first, then PlaceTrailer moves the trailer using the
 * offset from CoupledTrailerPosition, and only then is the trailer's body released to physics.
 * After that the lamps, saved flag, dashboard bindings and cameras are brought in line with the
 * new pair, and StopBody halts both bodies.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Driving;

public sealed partial class DashboardButtons
{
    /// <summary>
    /// Where a trailer stands coupled: the truck's coupling point plus its own kingpin offset turned by
    /// (its yaw − 180°) about the vertical; the trailer keeps its rotation.
    /// </summary>
    public static Vector3 CoupledTrailerPosition(Vector3 truckPoint, Vector3 trailerPointLocal, float trailerYaw)
    {
        var q = QuaternionUtil.AngleAxis(trailerYaw - 180f, Vector3.UnitY);
        // The kingpin's sideways offset is dropped and its height is taken as positive. With a
        // kingpin at (0, -1.2, 4), yaw 180 adds (0, 1.2, 4) to the truck point, while yaw 0 turns
        // that to (0, 1.2, -4).
        return truckPoint + Vector3.Transform(new Vector3(0f, MathF.Abs(trailerPointLocal.Y), trailerPointLocal.Z), q);
    }

    /// <summary>Puts a trailer on the truck's coupling point by the placement rule; the connected anchor it needs.</summary>
    public static Vector3 PlaceTrailer(Transform truck, Transform trailer)
    {
        var truckPoint = truck.Find("Static/ConnectPoint");
        var kingpin = trailer.Find("Static/ConnectPoint");
        // With either point missing the trailer stays where it is, and the zero result is no
        // usable anchor.
        if (truckPoint is null || kingpin is null) return Vector3.Zero;
        trailer.Position = CoupledTrailerPosition(truckPoint.Position, kingpin.LocalPosition, trailer.EulerAngles.Y);
        var lp = truckPoint.LocalPosition;
        return new Vector3(0f, lp.Y, lp.Z);
    }

    partial void ConnectTrailer()
    {
        trailer = GameObject.FindWithTag("Trailer");
        var car = carController ?? PlayerVehicle.Find();
        if (trailer is null || car is null) return;
        // A trailer without this component skips the guard below and the Couple call, but is still
        // joined and placed.
        var towing = trailer.GetComponent<Trailer>();
        // A second press (a key held over the button) must not couple twice.
        if (towing is not null && towing.attached) return;
        var truckT = car.Transform;
        var trailerT = trailer.Transform;

        GameObject.Find("UI/Controls")?.Transform.Find("ConnectTrailer")?.GameObject.SetActive(false);
        truckT.Find("Static")?.GameObject.SetActive(false);
        trailerT.Find("Static")?.GameObject.SetActive(false);
        GameObject.Find("Truck/Arrow")?.SetActive(false);

        // The joint is joined while both share the trailer's rotation; then the truck turns back.
        var r0 = truckT.Rotation;
        truckT.Rotation = trailerT.Rotation;
        var joint = trailer.GetComponent<ConfigurableJoint>();
        var truckPoint = truckT.Find("Static/ConnectPoint");
        // The same anchor PlaceTrailer returns, worked out early because the joint needs it before
        // the trailer is moved.
        var anchor = truckPoint is null ? Vector3.Zero : new Vector3(0f, truckPoint.LocalPosition.Y, truckPoint.LocalPosition.Z);
        var truckBody = car.Rigidbody ?? car.GetComponent<Rigidbody>();
        if (joint is not null)
        {
            joint.ConnectedBody = truckBody;
            joint.ConnectedAnchor = anchor;
        }
        // Must come before PlaceTrailer, which reads the coupling point's world position, and that
        // depends on the truck's rotation.
        truckT.Rotation = r0;

        PlaceTrailer(truckT, trailerT);
        var rb = trailer.GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = false;

        mainCamera ??= GameObject.FindWithTag("MainCamera");
        mainCamera?.GetComponent<Init>()?.SetNavigation(false, true);

        // The headlight and gear actions switch trailer lamps only when pressed, so a trailer
        // coupled later has to catch up with the truck's present state.
        if (car.lowBeamHeadLightsOn || car.highBeamHeadLightsOn) PlayerVehicle.Child(trailer, "Chassis/Lights/Brake")?.SetActive(true);
        if (car.direction != 1) PlayerVehicle.Child(trailer, "Chassis/Lights/Reverse")?.SetActive(true);

        // HeadlightCycle leaves the trailer's lamps out until this is set.
        Prefs.IsTrailerContacted = true;
        if (towing is not null)
        {
            towing.Couple(car, anchor);
            if (rb is not null) car.SetTrailerBody(rb);
        }

        // Rebinds the trailer and its indicator lamps, so that signals given from now on reach
        // them.
        SetButtons();
        (controls ?? GameObject.Find("UI/Controls")?.GetComponent<MobileButtons>())?.SetController();
        GameObject.Find("UI/DashBoard")?.GetComponent<DashboardInputs>()?.SetLabels();
        if (mainCamera?.GetComponent<VehicleCameraController>() is { } vc)
        {
            foreach (var m in vc.CameraModes)
                if (m is IOrbitCamera orbit) orbit.SetTrailer();
        }

        StopBody(truckBody);
        StopBody(rb);
    }

    private static void StopBody(Rigidbody? rb)
    {
        if (rb is null) return;
        rb.Velocity = Vector3.Zero;
        rb.AngularVelocity = Vector3.Zero;
        rb.Sleep();
    }
}
