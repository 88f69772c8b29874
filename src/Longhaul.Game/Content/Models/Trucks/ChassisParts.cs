/*
 * Adds the tractor's frame and everything hung on it to the caller's builders, in the chassis
 * frame, whose origin lies ChassisHeight above the ground. Painted fairings and mudguards go to
 * the paint builder; the rest goes to the PartSet under palette materials. Build works from the
 * frame outwards, and the design's flags choose tanks, fairings and exhaust. Axles and rear lamps
 * repeat positions that TruckBuilder uses for wheels and lit lamps, so those must change together.
 */
using System.Numerics;
using Longhaul.Game.Content.Models.Builders;

namespace Longhaul.Game.Content.Models.Trucks;

/// <summary>The chassis of a tractor in the chassis frame: frame rails, fifth wheel, tanks, mudguards, exhausts.</summary>
internal static class ChassisParts
{
    /// <summary>
    /// Distance from the centre line to the middle of a rail; cross members span twice this, from
    /// rail centre to rail centre.
    /// </summary>
    public const float RailX = 0.42f;
    public const float RailTop = -0.05f;
    public const float RailBottom = -0.33f;

    public static void Build(TruckDesign s, MeshBuilder paint, PartSet parts)
    {
        var pal = Palette.Current;
        var dark = parts[pal.DarkMetal];
        float front = s.BumperFront - 0.3f, rear = s.FrameRearZ;
        float len = front - rear;
        float midZ = (front + rear) * 0.5f;
        foreach (float sx in new[] { -1f, 1f })
        {
            dark.Box(new Vector3(sx * RailX, (RailTop + RailBottom) * 0.5f, midZ), new Vector3(0.1f, RailTop - RailBottom, len));
        }
        for (int i = 0; i < 5; i++)
        {
            // Spreads five cross members evenly, the outer two 15 cm in from the rail ends: a
            // length of 6 gives steps of 1.425, from 0.15 to 5.85.
            float z = rear + 0.15f + i * (len - 0.3f) / 4f;
            dark.Box(new Vector3(0, -0.2f, z), new Vector3(RailX * 2, 0.14f, 0.1f));
        }
        // Axles (beams between the wheels) and the front axle.
        dark.Box(new Vector3(0, TruckGeometry.WheelRadius - TruckGeometry.ChassisHeight, s.FrontAxleZ), new Vector3(1.7f, 0.14f, 0.14f));
        for (int a = 0; a < s.RearAxles; a++)
        {
            // The first axle is the foremost and later ones step backwards, exactly as in
            // BuildWheels. Subtracting ChassisHeight turns the wheel centre's height above ground
            // into this frame.
            float z = s.FirstRearAxleZ - a * s.RearAxleSpacing;
            dark.Box(new Vector3(0, TruckGeometry.WheelRadius - TruckGeometry.ChassisHeight, z), new Vector3(1.5f, 0.18f, 0.18f));
            dark.Box(new Vector3(0, TruckGeometry.WheelRadius - TruckGeometry.ChassisHeight + 0.02f, z), new Vector3(0.38f, 0.34f, 0.38f));
        }

        // Fifth wheel: mounting plate and the coupling plate on top.
        float fz = s.FifthWheelZ;
        // Fills the space from the rails to the coupling plate's underside at 0.12. RailTop is
        // negative, so negating it adds: 0.12 + 0.05 = 0.17 high.
        dark.Box(new Vector3(0, (RailTop + 0.12f) * 0.5f, fz), new Vector3(1.0f, 0.12f + RailTop * -1f, 0.9f));
        var steel = parts[pal.Steel];
        steel.Cylinder(new Vector3(0, 0.12f, fz), new Vector3(0, TruckGeometry.FifthWheelTop, fz), 0.46f, 12);
        dark.Box(new Vector3(0, TruckGeometry.FifthWheelTop - 0.03f, fz - 0.42f), new Vector3(0.18f, 0.06f, 0.35f));
        // Deck plate behind the cab with air and electric lines.
        dark.Box(new Vector3(0, RailTop + 0.01f, s.CabBack - 0.35f), new Vector3(1.0f, 0.03f, 0.6f));
        parts[pal.Named("Hose", 0.7f, 0.1f, 0.08f)].Cylinder(new Vector3(-0.2f, RailTop + 0.05f, s.CabBack - 0.05f), new Vector3(-0.2f, 0.6f, s.CabBack - 0.06f), 0.025f, 5);
        parts[pal.Named("HoseBlue", 0.1f, 0.2f, 0.7f)].Cylinder(new Vector3(0.2f, RailTop + 0.05f, s.CabBack - 0.05f), new Vector3(0.2f, 0.6f, s.CabBack - 0.06f), 0.025f, 5);

        // Fuel tanks between the axles, hung on the frame.
        float tankZ = s.FrontAxleZ - TruckGeometry.WheelRadius - 0.15f - s.TankLength * 0.5f;
        float tankX = 0.82f;
        var chrome = parts[pal.Chrome];
        // Adds one tank and its two straps; sx is -1 for left, 1 for right. tankZ puts the front
        // end 15 cm behind the front tyre whatever the length: axle at 2, radius 0.5 and length
        // 1.2 give a front end at 1.35 and a centre at 0.75.
        void Tank(float sx)
        {
            if (s.RoundTanks)
            {
                chrome.Cylinder(new Vector3(sx * tankX, -0.36f, tankZ + s.TankLength * 0.5f), new Vector3(sx * tankX, -0.36f, tankZ - s.TankLength * 0.5f), 0.29f, 12);
            }
            else
            {
                chrome.BevelBox(new Vector3(sx * tankX, -0.36f, tankZ), new Vector3(0.5f, 0.55f, s.TankLength), 0.12f);
            }
            dark.Box(new Vector3(sx * (tankX - 0.2f), -0.12f, tankZ + s.TankLength * 0.3f), new Vector3(0.45f, 0.05f, 0.06f));
            dark.Box(new Vector3(sx * (tankX - 0.2f), -0.12f, tankZ - s.TankLength * 0.3f), new Vector3(0.45f, 0.05f, 0.06f));
        }
        if (s.LeftTank) Tank(-1);
        if (s.RightTank) Tank(1);
        // Battery and air-tank box on the side without a tank.
        if (!s.RightTank)
        {
            // These pieces have a fixed place at positive X, which is why RightTank alone decides.
            // They share tankZ, so TankLength moves them too.
            dark.Box(new Vector3(0.75f, -0.35f, tankZ), new Vector3(0.55f, 0.5f, 0.7f));
            steel.Cylinder(new Vector3(0.62f, -0.5f, tankZ - 0.5f), new Vector3(0.62f, -0.5f, tankZ - 1.2f), 0.13f, 8);
        }

        // Side fairings (painted) between the front wheels and the rear axle.
        if (s.SideFairings)
        {
            // z0 is the front end, 10 cm behind the front tyre, and z1 the rear end, 12 cm ahead
            // of the first rear tyre; z0 must be the larger, as the length is z0 - z1.
            float z0 = s.FrontAxleZ - TruckGeometry.WheelRadius - 0.1f, z1 = s.FirstRearAxleZ + TruckGeometry.WheelRadius + 0.12f;
            foreach (float sx in new[] { -1f, 1f })
            {
                paint.Box(new Vector3(sx * 1.16f, -0.3f, (z0 + z1) * 0.5f), new Vector3(0.05f, 0.62f, z0 - z1));
            }
        }

        // Rear mudguards over the driven wheels (painted): a top over the tyres with slanted ends and flaps.
        foreach (float sx in new[] { -1f, 1f })
        {
            // One guard per side covers the whole rear axle group, reaching 62 cm past the outer
            // axle centres. Its height is the tyre's top in this frame plus 6 cm.
            float z0 = s.FirstRearAxleZ + 0.62f, z1 = s.LastRearAxleZ - 0.62f;
            float y = TruckGeometry.WheelRadius * 2 - TruckGeometry.ChassisHeight + 0.06f;
            float x = sx * 0.97f, w = 0.62f;
            // Taking off 0.5 leaves 25 cm at either end, which the two slanted pieces below fill.
            // Change these figures together or a gap opens.
            paint.Box(new Vector3(x, y, (z0 + z1) * 0.5f), new Vector3(w, 0.04f, z0 - z1 - 0.5f));
            paint.Hexahedron(new[]
            {
                new Vector3(x - w * 0.5f, y - 0.3f, z0), new Vector3(x + w * 0.5f, y - 0.3f, z0), new Vector3(x + w * 0.5f, y - 0.3f, z0 - 0.04f), new Vector3(x - w * 0.5f, y - 0.3f, z0 - 0.04f),
                new Vector3(x - w * 0.5f, y - 0.02f, z0 - 0.25f), new Vector3(x + w * 0.5f, y - 0.02f, z0 - 0.25f), new Vector3(x + w * 0.5f, y + 0.02f, z0 - 0.29f), new Vector3(x - w * 0.5f, y + 0.02f, z0 - 0.29f),
            });
            paint.Hexahedron(new[]
            {
                new Vector3(x - w * 0.5f, y - 0.3f, z1 + 0.04f), new Vector3(x + w * 0.5f, y - 0.3f, z1 + 0.04f), new Vector3(x + w * 0.5f, y - 0.3f, z1), new Vector3(x - w * 0.5f, y - 0.3f, z1),
                new Vector3(x - w * 0.5f, y + 0.02f, z1 + 0.29f), new Vector3(x + w * 0.5f, y + 0.02f, z1 + 0.29f), new Vector3(x + w * 0.5f, y - 0.02f, z1 + 0.25f), new Vector3(x - w * 0.5f, y - 0.02f, z1 + 0.25f),
            });
            parts[pal.Plastic].Box(new Vector3(x, y - 0.55f, z1 + 0.01f), new Vector3(w - 0.04f, 0.45f, 0.02f));
            dark.Box(new Vector3(sx * 0.6f, y - 0.05f, (z0 + z1) * 0.5f), new Vector3(0.2f, 0.06f, 0.2f));
        }
        dark.Box(new Vector3(0, -0.35f, rear + 0.02f), new Vector3(2.4f, 0.16f, 0.06f));
        foreach (float sx in new[] { -1f, 1f })
        {
            // The unlit rear lenses. BuildLights puts the lit boxes at the same X and Y but 3 cm
            // further back, so a lamp that is switched on hides its lens.
            parts[pal.TailOff].Box(new Vector3(sx * 1.0f, -0.35f, rear - 0.02f), new Vector3(0.3f, 0.12f, 0.03f));
            parts[pal.LampOff].Box(new Vector3(sx * 0.72f, -0.35f, rear - 0.02f), new Vector3(0.12f, 0.1f, 0.03f));
            parts[pal.IndicatorOff].Box(new Vector3(sx * 1.22f, -0.35f, rear - 0.02f), new Vector3(0.13f, 0.14f, 0.03f));
        }

        // Exhaust: twin chrome stacks behind the cab, or a short pipe under the frame.
        if (s.TwinStacks)
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                var x = sx * 1.05f;
                float z = s.CabBack - 0.12f;
                // Stack height is measured from RoofY, so a raised roof does not lift the stacks.
                chrome.Cylinder(new Vector3(x, -0.2f, z), new Vector3(x, s.RoofY + 0.25f, z), 0.08f, 10);
                chrome.Cone(new Vector3(x, s.RoofY + 0.25f, z), new Vector3(x, s.RoofY + 0.38f, z - 0.06f), 0.08f, 0.085f, 10);
                dark.Box(new Vector3(sx * 0.78f, 0.3f, z), new Vector3(0.5f, 0.06f, 0.06f));
            }
        }
        else
        {
            steel.Cylinder(new Vector3(-0.7f, -0.5f, s.CabBack - 0.2f), new Vector3(-1.05f, -0.55f, s.CabBack - 0.3f), 0.07f, 6);
        }
    }
}
