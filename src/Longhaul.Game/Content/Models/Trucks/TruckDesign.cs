namespace Longhaul.Game.Content.Models.Trucks;

public enum RoofStyle
{
    Low,
    High,
    Aero,
    Tall,
}

public enum GrilleStyle
{
    HorizontalSlats,
    Mesh,
    DiagonalBar,
    ThreeBars,
    VerticalSlats,
    Wide,
}

/// <summary>
/// The measurements of one truck model, in metres, in the chassis frame (origin 0.95 m above the
/// ground, +Z forward). Everything else of the model follows from these.
/// </summary>
public sealed class TruckDesign
{
    public string Name = "";
    /// <summary>The cab sits turned −90° about x on its mount (its mesh is authored for that pose).</summary>
    public bool TurnedCab;

    public float CabFront = 3.0f;
    public float CabLength = 2.2f;
    public float CabWidth = 2.45f;
    /// <summary>Top of the cab's roof panel (before any raised roof or deflector).</summary>
    public float RoofY = 2.1f;
    public RoofStyle Roof = RoofStyle.Low;
    public float RaisedRoofHeight = 0.6f;
    /// <summary>How far back the windscreen's top edge lies behind its bottom edge.</summary>
    public float WindscreenRake = 0.25f;
    public float BeltY = 1.15f;
    /// <summary>Horizontal corner rounding of the cab in plan view.</summary>
    public float CornerBevel = 0.18f;
    public GrilleStyle Grille = GrilleStyle.HorizontalSlats;
    public bool RoundHeadlights;
    public bool SunVisor;
    public bool TwinStacks;
    public bool SideFairings;

    public float FrontAxleBack = 1.0f;
    public float Wheelbase = 3.7f;
    public int RearAxles = 1;
    public float RearAxleSpacing = 1.35f;
    public float FrameOverhang = 0.9f;
    public bool LeftTank = true;
    public bool RightTank;
    public float TankLength = 1.1f;
    public bool RoundTanks = true;

    // Vehicle tuning.
    public float Mass = 8000f;
    public float MaxSpeed = 120f;
    public float FuelConsumptionSpeed = 80f;
    public float FuelConsumptionAtConstantSpeed = 9.5f;
    public float SecondsToCover100Km = 4500f;

    /// <summary>Where the front bull bar is anchored: the front top edge of the bumper.</summary>
    public float BumperTop = -0.15f;
    public float BumperBottom = -0.55f;
    public float BumperFront => CabFront + 0.08f;

    public float FrontAxleZ => CabFront - FrontAxleBack;
    public float FirstRearAxleZ => FrontAxleZ - Wheelbase;
    public float LastRearAxleZ => FirstRearAxleZ - (RearAxles - 1) * RearAxleSpacing;
    public float RearAxlesCentreZ => (FirstRearAxleZ + LastRearAxleZ) * 0.5f;
    public float FifthWheelZ => RearAxlesCentreZ + 0.3f;
    public float FrameRearZ => LastRearAxleZ - FrameOverhang;
    public float CabBack => CabFront - CabLength;

    public float TopOfRoof => Roof switch
    {
        RoofStyle.High => RoofY + RaisedRoofHeight,
        RoofStyle.Tall => RoofY + RaisedRoofHeight,
        _ => RoofY,
    };
}
