/*
 * Turns a TruckDesign's measurements into cab geometry in the chassis frame, with +Z forward, +Y
 * up and the centre line at X = 0. Build adds body panels to the paint builder and sends glass,
 * metal, plastic and lamp pieces to builders picked from the PartSet by palette material. It
 * stacks two eight-sided solids from Octagon, then leaves grille and bumper to their own methods.
 * Nothing is stored between calls, so the caller supplies the builders and makes the meshes
 * afterwards. The two lamp-centre methods repeat the bumper's placing so that lit lamps land on
 * the unlit lenses.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Models.Builders;

namespace Longhaul.Game.Content.Models.Trucks;

/// <summary>
/// The cab of a truck in the chassis frame: painted shell, glass, grille, lamps, mirrors, steps.
/// Every brand differs in roof, grille, lamps, rake and corner rounding.
/// </summary>
internal static class CabShell
{
    /// <summary>
    /// Heights must run BumperTop &lt; 0.15 &lt; BeltY &lt; RoofY: panel heights are plain
    /// differences, and the windscreen divides by RoofY - BeltY.
    /// </summary>
    public static void Build(TruckDesign s, MeshBuilder paint, PartSet trim)
    {
        var pal = Palette.Current;
        float w = s.CabWidth, hw = w * 0.5f;
        float front = s.CabFront, back = s.CabBack;
        float floorY = 0.15f;
        float belt = s.BeltY;
        float roof = s.RoofY;
        float rake = s.WindscreenRake;
        float bev = s.CornerBevel;

        // Lower cab: from the floor to the belt line, corners rounded in plan.
        Octagon(paint, new Vector3(0, floorY, (front + back) * 0.5f), w, s.CabLength, bev, belt - floorY, 0f, 0f);
        // Greenhouse: narrower at the top, windscreen raked back.
        Octagon(paint, new Vector3(0, belt, (front + back) * 0.5f), w, s.CabLength, bev, roof - belt, 0.12f, rake);
        // Front fascia hanging in front of the front wheels, down to the bumper.
        float fasciaDepth = MathF.Min(0.45f, s.FrontAxleBack - TruckGeometry.WheelRadius - 0.03f);
        // Spans BumperTop up to the cab floor. Its depth stops at 0.45 m, or sooner if
        // FrontAxleBack leaves less room once the wheel radius and a 3 cm gap are taken off.
        paint.Box(new Vector3(0, (s.BumperTop + floorY) * 0.5f, front - fasciaDepth * 0.5f), new Vector3(w - 0.1f, floorY - s.BumperTop, fasciaDepth));
        // Fenders over the front wheels.
        foreach (float sx in new[] { -1f, 1f })
        {
            float fz = s.FrontAxleZ;
            float fx = sx * (TruckGeometry.TrackHalf + 0.02f);
            paint.Frustum(new Vector3(fx, floorY - 0.04f, fz), new Vector3(0.42f, 0.1f, 1.25f), 0.42f, 0.9f);
        }

        // A style without a case here keeps the flat top that the greenhouse already closed.
        switch (s.Roof)
        {
            case RoofStyle.High:
            case RoofStyle.Tall:
            {
                float h = s.RaisedRoofHeight;
                // The greenhouse's top edge lies at front - rake, so the raised roof starts 2 cm
                // behind it. Its base is drawn in by 0.12, the greenhouse's top inset, and sunk 1
                // cm to leave no gap.
                float f0 = front - rake - 0.02f;
                // Corners 0 to 3 are the base and 4 to 7 the top, with corner i + 4 above corner
                // i; the other hexahedrons here follow the same order.
                var v = new Vector3[8];
                float hwTop = hw - 0.12f - 0.06f;
                v[0] = new Vector3(-hw + 0.12f, roof - 0.01f, back + 0.05f);
                v[1] = new Vector3(hw - 0.12f, roof - 0.01f, back + 0.05f);
                v[2] = new Vector3(hw - 0.12f, roof - 0.01f, f0);
                v[3] = new Vector3(-hw + 0.12f, roof - 0.01f, f0);
                v[4] = new Vector3(-hwTop, roof + h, back + 0.1f);
                v[5] = new Vector3(hwTop, roof + h, back + 0.1f);
                v[6] = new Vector3(hwTop, roof + h, f0 - 0.35f);
                v[7] = new Vector3(-hwTop, roof + h, f0 - 0.35f);
                paint.Hexahedron(v);
                if (s.Roof == RoofStyle.Tall)
                {
                    // Marker lamps along the roof's front edge.
                    for (int i = -2; i <= 2; i++) trim[pal.LampAmber].Box(new Vector3(i * 0.28f, roof + h - 0.02f, f0 - 0.33f), new Vector3(0.12f, 0.05f, 0.06f));
                }
                break;
            }
            case RoofStyle.Aero:
            {
                // Wind deflector rising towards the back of the roof; leaves the front of the roof flat.
                float z0 = front - rake - 0.9f, z1 = back + 0.1f;
                var v = new Vector3[8];
                v[0] = new Vector3(-hw + 0.2f, roof - 0.01f, z1);
                v[1] = new Vector3(hw - 0.2f, roof - 0.01f, z1);
                v[2] = new Vector3(hw - 0.2f, roof - 0.01f, z0);
                v[3] = new Vector3(-hw + 0.2f, roof - 0.01f, z0);
                v[4] = new Vector3(-hw + 0.3f, roof + 0.75f, z1);
                v[5] = new Vector3(hw - 0.3f, roof + 0.75f, z1);
                v[6] = new Vector3(hw - 0.3f, roof + 0.75f, z1 + 0.25f);
                v[7] = new Vector3(-hw + 0.3f, roof + 0.75f, z1 + 0.25f);
                paint.Hexahedron(v);
                break;
            }
        }

        // Windscreen: slightly proud of the raked front.
        float wsBottom = belt + 0.04f, wsTop = roof - 0.08f;
        // Follows the raked front plane at the glass's own heights, 12 mm ahead of it. With belt
        // 1, roof 2 and rake 0.2, the bottom at 1.04 lies 0.008 back and the top at 1.92 lies
        // 0.184 back. BuildWipers repeats this formula for rain and blades, so change both
        // together.
        float zb = front + 0.012f - (wsBottom - belt) / (roof - belt) * rake;
        float zt = front + 0.012f - (wsTop - belt) / (roof - belt) * rake;
        float wb = hw - bev * 0.6f - 0.04f, wt = hw - 0.12f - bev * 0.6f - 0.04f;
        trim[pal.Glass].Polygon(new[]
        {
            new Vector3(-wb, wsBottom, zb), new Vector3(wb, wsBottom, zb), new Vector3(wt, wsTop, zt), new Vector3(-wt, wsTop, zt),
        }, Vector3.UnitZ);
        // Side windows on the doors.
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = sx * (hw + 0.012f);
            float xt = sx * (hw - 0.12f + 0.012f);
            // z1 is the rear edge of the glass: 1.05 m behind the front, or less in a cab shorter
            // than 1.4 m, so that 0.35 m of wall remains behind it (length 1.3 gives 0.95).
            // BuildInterior places its window frame with the same expression.
            float z0 = front - bev - 0.05f - rake * 0.3f, z1 = front - MathF.Min(1.05f, s.CabLength - 0.35f);
            trim[pal.Glass].Polygon(new[]
            {
                new Vector3(x, wsBottom, z1), new Vector3(x, wsBottom, z0 + 0.05f), new Vector3(xt, wsTop, z0 - rake * 0.7f), new Vector3(xt, wsTop, z1),
            }, new Vector3(sx, 0, 0));
            // Mirror arm and head.
            var arm0 = new Vector3(sx * (hw - 0.05f), belt + 0.1f, front - 0.25f);
            var arm1 = new Vector3(sx * (hw + 0.28f), belt + 0.15f, front - 0.1f);
            trim[pal.DarkMetal].Cylinder(arm0, arm1, 0.025f, 4);
            trim[pal.Plastic].Box(new Vector3(sx * (hw + 0.3f), belt + 0.35f, front - 0.12f), new Vector3(0.1f, 0.55f, 0.14f));
            // The mirror head's rear face is at front - 0.19, so the glass sits 5 mm behind it and
            // shows a plastic rim around its edge.
            trim[pal.Glass].Polygon(new[]
            {
                new Vector3(sx * (hw + 0.26f), belt + 0.12f, front - 0.195f), new Vector3(sx * (hw + 0.34f), belt + 0.12f, front - 0.195f),
                new Vector3(sx * (hw + 0.34f), belt + 0.58f, front - 0.195f), new Vector3(sx * (hw + 0.26f), belt + 0.58f, front - 0.195f),
            }, -Vector3.UnitZ);
            // Entry steps under the door, ahead of the front wheel.
            float stepZ = front - 0.2f;
            trim[pal.DarkMetal].Box(new Vector3(sx * (hw - 0.18f), s.BumperTop + 0.05f, stepZ), new Vector3(0.32f, 0.04f, 0.22f));
            trim[pal.DarkMetal].Box(new Vector3(sx * (hw - 0.18f), floorY - 0.08f, stepZ), new Vector3(0.32f, 0.04f, 0.22f));
            // Door handle.
            trim[pal.Chrome].Box(new Vector3(sx * (hw + 0.01f), belt - 0.1f, front - 0.75f), new Vector3(0.03f, 0.04f, 0.2f));
        }
        // Rear window of the cab.
        trim[pal.Glass].Polygon(new[]
        {
            new Vector3(-0.5f, belt + 0.1f, back - 0.012f), new Vector3(0.5f, belt + 0.1f, back - 0.012f),
            new Vector3(0.5f, belt + 0.45f, back - 0.012f), new Vector3(-0.5f, belt + 0.45f, back - 0.012f),
        }, -Vector3.UnitZ);

        if (s.SunVisor)
        {
            // A single sloping sheet, falling 14 cm over 28 cm forward from just above the roof's
            // front edge.
            trim[pal.Plastic].Polygon(new[]
            {
                new Vector3(-hw + 0.12f, roof + 0.02f, front - rake + 0.02f), new Vector3(hw - 0.12f, roof + 0.02f, front - rake + 0.02f),
                new Vector3(hw - 0.14f, roof - 0.12f, front - rake + 0.3f), new Vector3(-hw + 0.14f, roof - 0.12f, front - rake + 0.3f),
            }, Vector3.UnitY);
        }

        Grille(s, trim);
        Bumper(s, trim);
    }

    /// <summary>
    /// Joins two rings of eight corners into a closed solid. topInset narrows the top on both sides
    /// and moves its rear edge forward by 0.3 of that amount; frontRakeTop moves the front edge
    /// back. Length must exceed two bevels plus the rake and rear shift, or the upper ring crosses
    /// itself.
    /// </summary>
    private static void Octagon(MeshBuilder b, Vector3 bottomCentre, float width, float length, float bevel, float height, float topInset, float frontRakeTop)
    {
        float hw = width * 0.5f, hl = length * 0.5f;
        // Keeps opposite bevels from meeting: half sizes of 1.2 and 0.8 limit the bevel to 0.64.
        float bv = MathF.Min(bevel, MathF.Min(hw, hl) * 0.8f);
        // The second component holds Z. Corners go round from the rear left, and both rings must
        // keep this order because the side walls join equal indices.
        Vector2[] Ring(float inset, float rake) => new[]
        {
            new Vector2(-hw + inset + bv, -hl + inset * 0.3f), new Vector2(hw - inset - bv, -hl + inset * 0.3f),
            new Vector2(hw - inset, -hl + bv + inset * 0.3f), new Vector2(hw - inset, hl - bv - rake),
            new Vector2(hw - inset - bv, hl - rake), new Vector2(-hw + inset + bv, hl - rake),
            new Vector2(-hw + inset, hl - bv - rake), new Vector2(-hw + inset, -hl + bv + inset * 0.3f),
        };
        // With no inset or rake, the greenhouse's lower ring matches the lower cab's upper ring,
        // so the two solids meet at the belt without a step.
        var lower = Ring(0, 0);
        var upper = Ring(topInset, frontRakeTop);
        int n = lower.Length;
        var lo = new Vector3[n];
        var up = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            lo[i] = bottomCentre + new Vector3(lower[i].X, 0, lower[i].Y);
            up[i] = bottomCentre + new Vector3(upper[i].X, height, upper[i].Y);
        }
        // A point inside the solid, from which QuadFacingAway tells which side of a wall is
        // outside.
        var c = bottomCentre + new Vector3(0, height * 0.5f, 0);
        b.Polygon(lo, -Vector3.UnitY);
        b.Polygon(up, Vector3.UnitY);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            b.QuadFacingAway(lo[i], lo[j], up[j], up[i], c);
        }
    }

    private static void Grille(TruckDesign s, PartSet trim)
    {
        var pal = Palette.Current;
        float front = s.CabFront + 0.01f;
        float gw = s.Grille == GrilleStyle.Wide ? s.CabWidth - 0.5f : s.CabWidth * 0.55f;
        float gy0 = s.BumperTop + 0.06f, gy1 = s.BeltY - 0.12f;
        float gh = gy1 - gy0;
        var back = trim[pal.Plastic];
        back.Box(new Vector3(0, (gy0 + gy1) * 0.5f, front), new Vector3(gw, gh, 0.03f));
        var chrome = trim[pal.Chrome];
        switch (s.Grille)
        {
            case GrilleStyle.HorizontalSlats:
            case GrilleStyle.Wide:
                // Slats sit in the middle of equal bands, which leaves half a gap at both ends: a
                // height of 0.9 puts them at 0.075, 0.225 and so on up to 0.825.
                for (int i = 0; i < 6; i++)
                {
                    float y = gy0 + gh * (i + 0.5f) / 6f;
                    chrome.Box(new Vector3(0, y, front + 0.02f), new Vector3(gw - 0.06f, 0.05f, 0.03f));
                }
                break;
            case GrilleStyle.VerticalSlats:
                for (int i = 0; i < 9; i++)
                {
                    float x = -gw * 0.5f + gw * (i + 0.5f) / 9f;
                    chrome.Box(new Vector3(x, (gy0 + gy1) * 0.5f, front + 0.02f), new Vector3(0.05f, gh - 0.06f, 0.03f));
                }
                break;
            case GrilleStyle.Mesh:
                for (int i = 0; i < 4; i++)
                {
                    chrome.Box(new Vector3(0, gy0 + gh * (i + 0.5f) / 4f, front + 0.02f), new Vector3(gw - 0.06f, 0.03f, 0.03f));
                    // Upright bars stand 5 mm ahead of the level ones, so their front faces do not
                    // share a plane and flicker where they cross.
                    chrome.Box(new Vector3(-gw * 0.5f + gw * (i + 0.5f) / 4f, (gy0 + gy1) * 0.5f, front + 0.025f), new Vector3(0.03f, gh - 0.06f, 0.03f));
                }
                break;
            case GrilleStyle.DiagonalBar:
            {
                for (int i = 0; i < 3; i++) chrome.Box(new Vector3(0, gy0 + gh * (i + 0.5f) / 3f, front + 0.02f), new Vector3(gw - 0.08f, 0.04f, 0.03f));
                // The brand's diagonal bar across the grille.
                var a = new Vector3(-gw * 0.42f, gy0 + 0.05f, front + 0.045f);
                var c = new Vector3(gw * 0.42f, gy1 - 0.05f, front + 0.045f);
                chrome.Cylinder(a, c, 0.04f, 4);
                chrome.Cylinder(new Vector3(0, (gy0 + gy1) * 0.5f, front + 0.03f), new Vector3(0, (gy0 + gy1) * 0.5f, front + 0.07f), 0.12f, 10);
                break;
            }
            case GrilleStyle.ThreeBars:
                for (int i = 0; i < 3; i++) chrome.Box(new Vector3(0, gy0 + gh * (i + 0.5f) / 3f, front + 0.025f), new Vector3(gw - 0.04f, 0.09f, 0.04f));
                // Shares its centre with the badge bar added after the switch, but reaches 2.5 cm
                // further forward, so the disc stays in front.
                chrome.Cylinder(new Vector3(0, gy1 + 0.06f, front - 0.01f), new Vector3(0, gy1 + 0.06f, front + 0.05f), 0.13f, 12);
                break;
        }
        // Brand badge bar above the grille.
        trim[pal.Chrome].Box(new Vector3(0, gy1 + 0.06f, front + 0.01f), new Vector3(gw * 0.5f, 0.06f, 0.03f));
    }

    private static void Bumper(TruckDesign s, PartSet trim)
    {
        var pal = Palette.Current;
        float hw = s.CabWidth * 0.5f;
        float front = s.BumperFront;
        float y0 = s.BumperBottom, y1 = s.BumperTop;
        var dark = trim[pal.DarkMetal];
        dark.Frustum(new Vector3(0, (y0 + y1) * 0.5f, front - 0.22f), new Vector3(s.CabWidth - 0.02f, y1 - y0, 0.44f), s.CabWidth - 0.06f, 0.42f, -0.01f);
        // Headlamp housings and lenses in the bumper corners (the lit lamps live under Lights/HeadLight).
        foreach (float sx in new[] { -1f, 1f })
        {
            // X and Y must stay equal to HeadlampCentre, which differs just in Z: the lit lamp is
            // centred 1.5 cm further forward and so covers this lens when shown.
            var c = new Vector3(sx * (hw - 0.38f), (y0 + y1) * 0.5f + 0.04f, front + 0.005f);
            if (s.RoundHeadlights)
            {
                // Subtracting the offset flips its Z sign, so this lamp runs from 2 cm behind c to
                // 1.5 cm ahead, the same as the one added below.
                trim[pal.LampOff].Cylinder(c - new Vector3(sx * 0.13f, 0, 0.02f), c - new Vector3(sx * 0.13f, 0, -0.015f), 0.1f, 10);
                trim[pal.LampOff].Cylinder(c + new Vector3(sx * 0.13f, 0, -0.02f), c + new Vector3(sx * 0.13f, 0, 0.015f), 0.1f, 10);
            }
            else
            {
                trim[pal.LampOff].Box(c, new Vector3(0.5f, 0.18f, 0.03f));
            }
            trim[pal.IndicatorOff].Box(new Vector3(sx * (hw - 0.07f), c.Y, front - 0.02f), new Vector3(0.12f, 0.14f, 0.06f));
        }
        // Number plate.
        trim[pal.Named("Plate", 0.92f, 0.9f, 0.75f)].Box(new Vector3(0, (y0 + y1) * 0.5f - 0.02f, front + 0.01f), new Vector3(0.52f, 0.12f, 0.02f));
    }

    /// <summary>Places of the lit lamps (chassis frame): left and right headlamp centres, indicator centres.</summary>
    public static Vector3 HeadlampCentre(TruckDesign s, float side) =>
        new(side * (s.CabWidth * 0.5f - 0.38f), (s.BumperBottom + s.BumperTop) * 0.5f + 0.04f, s.BumperFront + 0.02f);

    /// <summary>
    /// Takes side as -1 for left and 1 for right. X and Y repeat the indicator box in Bumper, and Z
    /// brings the lit box out in front of the unlit one.
    /// </summary>
    public static Vector3 FrontIndicatorCentre(TruckDesign s, float side) =>
        new(side * (s.CabWidth * 0.5f - 0.07f), (s.BumperBottom + s.BumperTop) * 0.5f + 0.04f, s.BumperFront + 0.012f);
}
