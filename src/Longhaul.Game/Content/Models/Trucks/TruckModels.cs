/*
 * Turns a truck's name into the finished measurements and tuning that its builder is given. Design
 * creates a new TruckDesign on each call, fills it from the switch, then derives two values: the
 * time for 100 km, and the cab length when the placement tables hold the rows it needs. The cab's
 * back edge, hull collider and spring mount follow from that length, so they must be computed from
 * the returned design. Names supplies the keys that resource registration loops over.
 */
using Longhaul.Game.Content.Catalogue;

namespace Longhaul.Game.Content.Models.Trucks;

/// <summary>The seven trucks: each its own cab, roof, grille, lamps, tanks, wheelbase and axles.</summary>
public static class TruckModels
{
    /// <summary>
    /// The catalogue's own array, not a copy: readonly protects the reference, not the elements. A
    /// name listed here needs a case in Design, or building that truck throws.
    /// </summary>
    public static readonly string[] Names = CatalogueData.TruckNames;

    public static TruckDesign Design(string name)
    {
        // Fields a case leaves out keep the TruckDesign defaults: "Renault" gets a CabLength of
        // 2.2 and a FrontAxleBack of 1.0, which puts its front axle at 2.5 - 1.0 = 1.5 and its
        // rear axle at 1.5 - 3.5 = -2.0.
        var s = name switch
        {
            "Renault" => new TruckDesign
            {
                TurnedCab = true, CabFront = 2.5f, RoofY = 1.95f, Roof = RoofStyle.Low, WindscreenRake = 0.3f,
                CornerBevel = 0.26f, Grille = GrilleStyle.HorizontalSlats, RoundHeadlights = true,
                Wheelbase = 3.5f, RearAxles = 1, LeftTank = true, TankLength = 0.9f, RoundTanks = true,
                Mass = 7200, MaxSpeed = 110, FuelConsumptionSpeed = 80, FuelConsumptionAtConstantSpeed = 9.0f,
            },
            "Daf" => new TruckDesign
            {
                TurnedCab = true, CabFront = 2.85f, CabLength = 2.25f, RoofY = 2.0f, Roof = RoofStyle.High, RaisedRoofHeight = 0.75f,
                WindscreenRake = 0.15f, CornerBevel = 0.12f, Grille = GrilleStyle.Wide, SunVisor = true,
                Wheelbase = 3.8f, RearAxles = 1, LeftTank = true, RightTank = true, RoundTanks = false, TankLength = 1.0f, SideFairings = true,
                Mass = 7800, MaxSpeed = 115, FuelConsumptionSpeed = 82, FuelConsumptionAtConstantSpeed = 9.4f,
            },
            "Iveco" => new TruckDesign
            {
                TurnedCab = true, CabFront = 2.9f, CabLength = 2.3f, RoofY = 2.1f, Roof = RoofStyle.Aero, WindscreenRake = 0.4f,
                CornerBevel = 0.3f, Grille = GrilleStyle.Mesh,
                Wheelbase = 3.5f, RearAxles = 2, LeftTank = true, RoundTanks = true, TankLength = 1.1f,
                Mass = 8600, MaxSpeed = 118, FuelConsumptionSpeed = 84, FuelConsumptionAtConstantSpeed = 9.8f,
            },
            "Volvo" => new TruckDesign
            {
                TurnedCab = false, CabFront = 2.55f, RoofY = 2.05f, Roof = RoofStyle.High, RaisedRoofHeight = 0.55f,
                WindscreenRake = 0.2f, CornerBevel = 0.15f, Grille = GrilleStyle.DiagonalBar, SunVisor = true,
                Wheelbase = 3.7f, RearAxles = 1, LeftTank = true, RoundTanks = true, TankLength = 1.0f,
                Mass = 7600, MaxSpeed = 122, FuelConsumptionSpeed = 85, FuelConsumptionAtConstantSpeed = 9.6f,
            },
            "Ford" => new TruckDesign
            {
                TurnedCab = true, CabFront = 2.9f, CabLength = 2.2f, RoofY = 2.05f, Roof = RoofStyle.Tall, RaisedRoofHeight = 0.7f,
                WindscreenRake = 0.2f, CornerBevel = 0.08f, Grille = GrilleStyle.VerticalSlats,
                Wheelbase = 3.6f, RearAxles = 2, LeftTank = true, RightTank = true, RoundTanks = false, TankLength = 1.0f,
                Mass = 8800, MaxSpeed = 125, FuelConsumptionSpeed = 86, FuelConsumptionAtConstantSpeed = 10.2f,
            },
            "Mercedes" => new TruckDesign
            {
                TurnedCab = false, CabFront = 2.9f, CabLength = 2.35f, RoofY = 2.1f, Roof = RoofStyle.Tall, RaisedRoofHeight = 0.85f,
                WindscreenRake = 0.3f, CornerBevel = 0.22f, Grille = GrilleStyle.ThreeBars,
                Wheelbase = 3.9f, RearAxles = 1, LeftTank = true, RoundTanks = false, TankLength = 1.2f, SideFairings = true,
                Mass = 8000, MaxSpeed = 128, FuelConsumptionSpeed = 88, FuelConsumptionAtConstantSpeed = 10.0f,
            },
            "Scania" => new TruckDesign
            {
                TurnedCab = false, CabFront = 2.95f, CabLength = 2.3f, RoofY = 2.1f, Roof = RoofStyle.High, RaisedRoofHeight = 0.7f,
                WindscreenRake = 0.12f, CornerBevel = 0.1f, Grille = GrilleStyle.Wide, SunVisor = true, TwinStacks = true,
                Wheelbase = 3.9f, RearAxles = 2, LeftTank = true, RightTank = true, RoundTanks = true, TankLength = 1.1f,
                Mass = 9000, MaxSpeed = 135, FuelConsumptionSpeed = 90, FuelConsumptionAtConstantSpeed = 10.6f,
            },
            _ => throw new ArgumentException($"No truck model named \"{name}\".", nameof(name)),
        };
        // Later lookups go by this name: TruckDrive matches it for the horsepower (400 if nothing
        // matches) and TruckGeometry for the slot rows.
        s.Name = name;
        // Seconds for 100 km at the consumption speed in km/h, 100 / v * 3600: 80 gives 4500 and
        // 90 gives 4000.
        s.SecondsToCover100Km = 360000f / s.FuelConsumptionSpeed;
        // The side exhaust stack (front slot, item 3) stands just behind the cab: the cab ends there.
        var m1 = PlacementTables.Find("Middle", name, 1);
        var m3 = PlacementTables.Find("Middle", name, 3);
        // Both rows are needed for the distance between the items; if either is missing, the cab
        // keeps the length set above.
        if (m1 is not null && m3 is not null)
        {
            // MiddleSlotOffset puts item 1 at the bumper's front, so item 3 lands at the same
            // point plus the difference between the rows. CabBack then comes out 0.1 m ahead of
            // the stack. With a difference of -2.5 the length is 2.5 - 0.08 - 0.1 = 2.32, whatever
            // CabFront is.
            float stackZ = s.BumperFront + (m3.pos.Z - m1.pos.Z);
            s.CabLength = s.CabFront - (stackZ + 0.1f);
        }
        return s;
    }
}
