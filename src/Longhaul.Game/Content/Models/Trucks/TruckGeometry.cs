using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.Models.Trucks;

/// <summary>Fixed measurements shared by every truck, and the poses that follow from a design.</summary>
public static class TruckGeometry
{
    /// <summary>Height of the chassis frame's origin above the ground at rest.</summary>
    public const float ChassisHeight = 0.95f;
    public const float WheelRadius = VehicleRig.TruckWheelRadius;
    public const float WheelWidth = 0.32f;
    public const float TrackHalf = 1.02f;
    /// <summary>Height of a coupled trailer's kingpin above the ground: the vehicle package's one figure, for all trucks, trailers and stand-ins.</summary>
    public const float CouplingHeight = VehicleRig.CouplingHeight;
    /// <summary>Top of the fifth-wheel plate in the chassis frame.</summary>
    public const float FifthWheelTop = CouplingHeight - ChassisHeight;

    /// <summary>Rest pose of the cab body on the chassis.</summary>
    public static readonly Vector3 HeadPosition = new(0, 1.85f, 1.7f);

    public static Quaternion HeadRotation(TruckDesign s) => s.TurnedCab ? QuaternionUtil.Euler(-90, 0, 0) : Quaternion.Identity;

    /// <summary>Cab-local to chassis matrix (row-vector).</summary>
    public static Matrix4x4 HeadMatrix(TruckDesign s) =>
        Matrix4x4.CreateFromQuaternion(HeadRotation(s)) * Matrix4x4.CreateTranslation(HeadPosition);

    public static Matrix4x4 ChassisToHead(TruckDesign s)
    {
        Matrix4x4.Invert(HeadMatrix(s), out var inv);
        return inv;
    }

    /// <summary>Roof spot (chassis frame) where the roof accessories stand.</summary>
    public static Vector3 TopLanding(TruckDesign s)
    {
        float frontTop = s.CabFront - s.WindscreenRake;
        return s.Roof switch
        {
            RoofStyle.High or RoofStyle.Tall => new Vector3(0, s.RoofY + s.RaisedRoofHeight, frontTop - 0.35f - 0.45f),
            _ => new Vector3(0, s.RoofY, frontTop - 0.45f),
        };
    }

    /// <summary>Front spot (chassis frame): the front top edge of the bumper.</summary>
    public static Vector3 MiddleLanding(TruckDesign s) => new(0, s.BumperTop, s.BumperFront);

    /// <summary>Low front spot (chassis frame): the front bottom edge of the bumper.</summary>
    public static Vector3 BottomLanding(TruckDesign s) => new(0, s.BumperBottom, s.BumperFront - 0.02f);

    /// <summary>Local position of the roof slot under "Chassis/Head/Upgrade" so that item 1's row lands on the roof.</summary>
    public static Vector3 TopSlotOffset(TruckDesign s)
    {
        var row = PlacementTables.Find("Top", s.Name, 1);
        var target = Vector3.Transform(TopLanding(s), ChassisToHead(s));
        return row is null ? target : target - row.pos;
    }

    public static Vector3 MiddleSlotOffset(TruckDesign s)
    {
        var row = PlacementTables.Find("Middle", s.Name, 1);
        var target = MiddleLanding(s);
        return row is null ? target : target - row.pos;
    }

    public static Vector3 BottomSlotOffset(TruckDesign s)
    {
        var row = PlacementTables.Find("Bottom", s.Name, 1);
        var target = BottomLanding(s);
        return row is null ? target : target - row.pos;
    }
}
