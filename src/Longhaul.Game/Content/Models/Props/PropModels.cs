/*
 * Draws scenery props from simple solids, with sizes in metres written straight into the code.
 * Register gives the resource system one factory per name, and each factory calls Build, which
 * draws the prop at identity and turns the PartSet into child objects. A caller merging many props
 * calls Draw itself with its own set and matrix. Either way Draw sets the set's transform, picks
 * the shape method by name and restores the transform. Shape methods take a mesh builder per
 * material with s[material] and add solids in the prop's own space.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Models.Builders;

namespace Longhaul.Game.Content.Models.Props;

/// <summary>
/// The world's props. Each is drawn into a <see cref="PartSet"/> at a given matrix, so a map section
/// can merge all of its props into one mesh per material (<see cref="Draw"/>); each is also a
/// template "Props/&lt;name&gt;" for single use. Origins sit on the ground, fronts face +Z.
/// </summary>
public static class PropModels
{
    public const string Prefix = "Props/";

    /// <summary>
    /// A new prop needs its name here, a case in Draw and, unless the "Props" layer suits it, an
    /// entry in LayerFor.
    /// </summary>
    public static readonly string[] Names =
    {
        "Depot", "FuelStation", "RepairStation", "House1", "House2", "House3", "Warehouse", "TreeBroadleaf", "TreePine",
        "Rock", "Mountain", "StreetLamp", "GuardRail", "RoadSign", "TunnelPortal",
    };

    public static void Register(EngineContext ctx)
    {
        foreach (var n in Names)
        {
            // The lambda runs later, when the resource is built, so it holds this iteration's own
            // name.
            string k = n;
            ctx.Resources.Register(Prefix + k, () => Build(k));
        }
    }

    /// <summary>
    /// Makes a standalone prop. An unknown name gets through LayerFor but makes Draw throw
    /// ArgumentException.
    /// </summary>
    public static GameObject Build(string name)
    {
        var root = new GameObject(name) { Layer = LayerFor(name) };
        var set = new PartSet();
        Draw(name, set, Matrix4x4.Identity);
        set.EmitChildren(root.Transform, "");
        // The light exists only in props made here; a lamp merged through Draw brings its geometry
        // alone. The node starts inactive, so other code has to switch it on.
        if (name == "StreetLamp")
        {
            // Just under the lens that StreetLamp draws at height 6.95, so move the two together.
            var lamp = Node.Child(root.Transform, "Lamp", new Vector3(0, 6.9f, 1.6f));
            var l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 14f;
            l.Intensity = 1.1f;
            l.Color = new Color(1f, 0.85f, 0.6f);
            lamp.SetActive(false);
        }
        return root;
    }

    /// <summary>
    /// Names not listed, such as Rock, GuardRail or a misspelt one, fall through to "Props" without
    /// an error.
    /// </summary>
    public static int LayerFor(string name) => name switch
    {
        "TreeBroadleaf" or "TreePine" => LayerMask.NameToLayer("Tree"),
        "Mountain" => LayerMask.NameToLayer("FarPlane"),
        "Depot" or "FuelStation" or "RepairStation" or "House1" or "House2" or "House3" or "Warehouse" or "TunnelPortal" => LayerMask.NameToLayer("Buildings"),
        _ => LayerMask.NameToLayer("Props"),
    };

    /// <summary>Adds prop <paramref name="name"/> to <paramref name="set"/>, moved by <paramref name="at"/>.</summary>
    public static void Draw(string name, PartSet set, Matrix4x4 at)
    {
        var saved = set.Transform;
        // System.Numerics matrices act on row vectors, so the prop is placed by at first and then
        // by whatever transform the set already had.
        set.Transform = at * saved;
        try
        {
            switch (name)
            {
                case "Depot": Depot(set); break;
                case "FuelStation": Station(set, fuel: true); break;
                case "RepairStation": Station(set, fuel: false); break;
                // The numbers are width, depth and wall height, then the wall colour; House2
                // differs mainly by its 5.6 m walls.
                case "House1": House(set, 8, 7, 3.0f, 0.85f, 0.8f, 0.7f); break;
                case "House2": House(set, 10, 8, 5.6f, 0.75f, 0.82f, 0.85f); break;
                case "House3": House(set, 7, 9, 3.0f, 0.9f, 0.75f, 0.55f); break;
                case "Warehouse": Warehouse(set); break;
                case "TreeBroadleaf": Broadleaf(set); break;
                case "TreePine": Pine(set); break;
                case "Rock": Rock(set); break;
                case "Mountain": Mountain(set); break;
                case "StreetLamp": StreetLamp(set); break;
                case "GuardRail": GuardRail(set); break;
                case "RoadSign": RoadSign(set); break;
                case "TunnelPortal": TunnelPortal(set); break;
                default: throw new ArgumentException($"No prop named \"{name}\".", nameof(name));
            }
        }
        finally
        {
            // Runs even when the name is unknown and the switch throws, so the caller's set never
            // keeps this prop's transform.
            set.Transform = saved;
        }
    }

    /// <summary>
    /// Looked up on each use and not stored in a static, so props take their materials from the
    /// context that is current while they are drawn.
    /// </summary>
    private static Palette P => Palette.Current;

    private static void Depot(PartSet s)
    {
        var wall = s[P.Named("DepotWall", 0.72f, 0.7f, 0.66f)];
        var roof = s[P.Named("DepotRoof", 0.25f, 0.3f, 0.38f)];
        wall.Box(new Vector3(0, 3.5f, 0), new Vector3(30, 7, 16));
        // Centred at 7.6 and 1.2 high, the roof starts at 7.0, the top of the walls.
        roof.Frustum(new Vector3(0, 7.6f, 0), new Vector3(31, 1.2f, 17), 31, 4);
        var door = s[P.Named("DepotDoor", 0.55f, 0.56f, 0.58f)];
        // Door centres fall at x = -10.5, -3.5, 3.5 and 10.5. At z = 8.02 and 0.1 thick they stand
        // 7 cm out of the wall face at z = 8, which keeps the two surfaces from flickering.
        for (int i = 0; i < 4; i++) door.Box(new Vector3(-10.5f + i * 7, 2.6f, 8.02f), new Vector3(5, 5.2f, 0.1f));
        s[P.Named("DepotStripe", 0.85f, 0.55f, 0.1f)].Box(new Vector3(0, 6.3f, 8.05f), new Vector3(30, 0.6f, 0.05f));
        s[P.Glass].Box(new Vector3(13.5f, 4.5f, 8.03f), new Vector3(2.5f, 1.5f, 0.05f));
        // A forecourt from the front wall (z = 8) out to z = 20. "Concrete" is shared by name with
        // Station and Warehouse, and the first one drawn sets its colour, so change all three
        // calls together.
        s[P.Named("Concrete", 0.6f, 0.6f, 0.58f)].Box(new Vector3(0, 0.05f, 14), new Vector3(34, 0.1f, 12));
    }

    /// <summary>
    /// Both stations share the canopy, sign and ground slab; fuel picks the colour and whether
    /// pumps or a workshop are added.
    /// </summary>
    private static void Station(PartSet s, bool fuel)
    {
        var colour = fuel ? P.Named("FuelGreen", 0.1f, 0.5f, 0.25f) : P.Named("RepairBlue", 0.1f, 0.3f, 0.65f);
        var white = s[P.Named("StationWhite", 0.92f, 0.92f, 0.9f)];
        // Canopy on four posts, with a coloured fascia band.
        white.Box(new Vector3(0, 6.2f, 0), new Vector3(18, 0.6f, 12));
        // 10 cm larger than the canopy in both directions, so the band shows 5 cm proud on all
        // four sides.
        s[colour].Box(new Vector3(0, 6.2f, 0), new Vector3(18.1f, 0.35f, 12.1f));
        foreach (float x in new[] { -7f, 7f })
        {
            // Posts run from the ground to 6.0 and end inside the canopy, whose underside is at
            // 5.9, so no gap shows.
            foreach (float z in new[] { -4.5f, 4.5f }) s[P.Steel].Box(new Vector3(x, 3.0f, z), new Vector3(0.4f, 6.0f, 0.4f));
        }
        // Its lower face is at 5.855, below the canopy's 5.9, so this panel is what shows from
        // underneath.
        s[P.Named("StationCanopyUnder", 0.95f, 0.95f, 0.92f)].Box(new Vector3(0, 5.88f, 0), new Vector3(17.5f, 0.05f, 11.5f));
        if (fuel)
        {
            foreach (float x in new[] { -3.5f, 3.5f })
            {
                // The island's top is at 0.3 and the pumps start at 0.25, sunk 5 cm so they don't
                // seem to float.
                s[P.Named("PumpIsland", 0.55f, 0.55f, 0.52f)].Box(new Vector3(x, 0.15f, 0), new Vector3(1.5f, 0.3f, 6));
                s[P.Named("StationWhite", 0.92f, 0.92f, 0.9f)].Box(new Vector3(x, 1.2f, -1.5f), new Vector3(0.8f, 1.9f, 0.6f));
                // 2 cm wider and deeper than the pump, so the coloured band wraps round it instead
                // of being hidden inside.
                s[colour].Box(new Vector3(x, 1.9f, -1.5f), new Vector3(0.82f, 0.4f, 0.62f));
                s[P.Named("StationWhite", 0.92f, 0.92f, 0.9f)].Box(new Vector3(x, 1.2f, 1.5f), new Vector3(0.8f, 1.9f, 0.6f));
                s[colour].Box(new Vector3(x, 1.9f, 1.5f), new Vector3(0.82f, 0.4f, 0.62f));
            }
        }
        else
        {
            // Workshop behind the canopy with a roller door.
            s[P.Named("WorkshopWall", 0.7f, 0.7f, 0.68f)].Box(new Vector3(0, 3.5f, -11), new Vector3(16, 7, 8));
            // The workshop's front face is at z = -7, and the door stands 7 cm out from it.
            s[P.Named("DepotDoor", 0.55f, 0.56f, 0.58f)].Box(new Vector3(0, 2.8f, -6.98f), new Vector3(6, 5.6f, 0.1f));
            s[P.Yellow].Box(new Vector3(0, 0.3f, 0), new Vector3(1.2f, 0.6f, 8));
        }
        // Sign on a pole.
        s[P.Steel].Cylinder(new Vector3(11, 0, 6), new Vector3(11, 8, 6), 0.2f, 8);
        s[colour].Box(new Vector3(11, 8.5f, 6), new Vector3(3.2f, 2.4f, 0.4f));
        // The sign's front face is at z = 6.2, so this strip lies on it and is seen from +Z only.
        s[P.Named("SignWhite", 0.97f, 0.97f, 0.97f)].Box(new Vector3(11, 8.5f, 6.21f), new Vector3(2.4f, 0.6f, 0.02f));
        s[P.Named("Concrete", 0.6f, 0.6f, 0.58f)].Box(new Vector3(0, 0.03f, 0), new Vector3(24, 0.06f, 18));
    }

    /// <summary>
    /// Sizes the house from width w, depth d and wall height h; windows and door are on the +Z
    /// side.
    /// </summary>
    private static void House(PartSet s, float w, float d, float h, float r, float g, float b)
    {
        // The material name holds only the red value as a percentage: 0.85 gives "HouseWall85".
        // Another house with the same red but a different green or blue would get the first one's
        // material.
        var wall = s[P.Named($"HouseWall{(int)(r * 100)}", r, g, b)];
        wall.Box(new Vector3(0, h * 0.5f, 0), new Vector3(w, h, d));
        var roof = s[P.Named("HouseRoof", 0.45f, 0.18f, 0.12f)];
        // Gable roof: a prism along X.
        var pts = new[] { new Vector2(h - 0.05f, -d * 0.5f - 0.4f), new Vector2(h - 0.05f, d * 0.5f + 0.4f), new Vector2(h + d * 0.4f, 0) };
        // The points are (height, Z) pairs. For House1 (h = 3, d = 7) the eaves lie at 2.95 and Z
        // = ±3.9, and the ridge at 3 + 2.8 = 5.8. The eaves start 5 cm below the wall top to close
        // the seam, and the ends overhang the walls by 0.3.
        roof.ExtrudeX(pts, -w * 0.5f - 0.3f, w * 0.5f + 0.3f);
        var glass = s[P.Glass];
        for (int i = 0; i < 3; i++) glass.Box(new Vector3(-w * 0.3f + i * w * 0.3f, h * 0.55f, d * 0.5f + 0.02f), new Vector3(1.1f, 1.2f, 0.04f));
        s[P.Named("HouseDoor", 0.35f, 0.22f, 0.12f)].Box(new Vector3(w * 0.4f, 1.05f, d * 0.5f + 0.02f), new Vector3(1.0f, 2.1f, 0.05f));
        // Set partly inside the rear slope so its base is hidden. For House1 it spans 4.3 to 5.9,
        // just clearing the 5.8 ridge.
        s[P.Named("Chimney", 0.5f, 0.3f, 0.25f)].Box(new Vector3(-w * 0.3f, h + d * 0.3f, -d * 0.15f), new Vector3(0.6f, 1.6f, 0.6f));
    }

    private static void Warehouse(PartSet s)
    {
        var wall = s[P.Named("WarehouseWall", 0.55f, 0.58f, 0.6f)];
        wall.Box(new Vector3(0, 5, 0), new Vector3(40, 10, 24));
        var pts = new[] { new Vector2(9.95f, -12.5f), new Vector2(9.95f, 12.5f), new Vector2(12f, 0) };
        // Points are (height, Z) as in House. The roof overhangs the 40 by 24 m walls by 0.3 at
        // the ends and 0.5 at the eaves.
        s[P.Named("WarehouseRoof", 0.35f, 0.37f, 0.4f)].ExtrudeX(pts, -20.3f, 20.3f);
        // Five bays at x = -14, -7, 0, 7 and 14; the bumpers below use the same spacing and must
        // move with them.
        for (int i = 0; i < 5; i++) s[P.Named("DepotDoor", 0.55f, 0.56f, 0.58f)].Box(new Vector3(-14 + i * 7, 2.2f, 12.02f), new Vector3(3.6f, 4.4f, 0.1f));
        for (int i = 0; i < 5; i++) s[P.Named("DockBumper", 0.1f, 0.1f, 0.1f)].Box(new Vector3(-14 + i * 7, 1.1f, 12.3f), new Vector3(3.8f, 0.3f, 0.5f));
        // The loading dock is 1.2 m high and stands in front of the doors, hiding their lower
        // part, so they appear to open at dock level.
        s[P.Named("Concrete", 0.6f, 0.6f, 0.58f)].Box(new Vector3(0, 0.6f, 13), new Vector3(40, 1.2f, 2));
    }

    private static void Broadleaf(PartSet s)
    {
        s[P.Named("Bark", 0.35f, 0.24f, 0.15f)].Cone(Vector3.Zero, new Vector3(0, 3.2f, 0), 0.3f, 0.2f, 6);
        var leaves = s[P.Named("Leaves", 0.2f, 0.42f, 0.15f, 0.05f)];
        // The crown starts at 2.4, below the trunk's top at 3.2, so the join is hidden. The caps
        // close its underside, which can be seen from the ground.
        leaves.Cone(new Vector3(0, 2.4f, 0), new Vector3(0, 4.2f, 0), 2.2f, 2.5f, 7, caps: true);
        // Starts at the height, radius (2.5) and side count (7) where the lower cone ends; change
        // both or a step appears.
        leaves.Cone(new Vector3(0, 4.2f, 0), new Vector3(0, 6.4f, 0), 2.5f, 0.6f, 7);
    }

    private static void Pine(PartSet s)
    {
        s[P.Named("Bark", 0.35f, 0.24f, 0.15f)].Cone(Vector3.Zero, new Vector3(0, 2.0f, 0), 0.25f, 0.18f, 5);
        var needles = s[P.Named("Needles", 0.1f, 0.3f, 0.16f, 0.05f)];
        // Three tiers, each starting below the tip of the one before (3.8 under 5.0, 5.8 under
        // 7.0), so no bare gap shows between them.
        needles.Cone(new Vector3(0, 1.5f, 0), new Vector3(0, 5.0f, 0), 2.2f, 0.0f, 7);
        needles.Cone(new Vector3(0, 3.8f, 0), new Vector3(0, 7.0f, 0), 1.7f, 0.0f, 7);
        needles.Cone(new Vector3(0, 5.8f, 0), new Vector3(0, 9.0f, 0), 1.1f, 0.0f, 7);
    }

    private static void Rock(PartSet s)
    {
        var rock = s[P.Named("Rock", 0.45f, 0.43f, 0.4f, 0.1f)];
        // Four ground corners, then the four upper corners in the same order, so corner i + 4 sits
        // above corner i.
        var v = new[]
        {
            new Vector3(-1.6f, 0, -1.2f), new Vector3(1.5f, 0, -1.4f), new Vector3(1.7f, 0, 1.1f), new Vector3(-1.3f, 0, 1.5f),
            new Vector3(-0.9f, 1.6f, -0.5f), new Vector3(0.6f, 1.9f, -0.8f), new Vector3(1.0f, 1.3f, 0.6f), new Vector3(-0.7f, 1.1f, 0.9f),
        };
        rock.Hexahedron(v);
    }

    private static void Mountain(PartSet s)
    {
        var rock = s[P.Named("MountainRock", 0.4f, 0.4f, 0.42f, 0.05f)];
        var snow = s[P.Named("Snow", 0.92f, 0.93f, 0.96f, 0.2f)];
        rock.Cone(Vector3.Zero, new Vector3(0, 180f, 0), 260f, 40f, 9, caps: false);
        // The snow takes over where the rock stops, with the same height, radius and side count
        // (180, 40, 9; then 120, 30, 8 on the second peak), so the slopes meet without a ledge.
        // The tip is shifted sideways to break the symmetry.
        snow.Cone(new Vector3(0, 180f, 0), new Vector3(10, 240f, 5), 40f, 0f, 9, caps: false);
        rock.Cone(new Vector3(150, 0, 60), new Vector3(150, 120f, 60), 180f, 30f, 8, caps: false);
        snow.Cone(new Vector3(150, 120f, 60), new Vector3(155, 160f, 60), 30f, 0f, 8, caps: false);
    }

    private static void StreetLamp(PartSet s)
    {
        s[P.Steel].Cone(Vector3.Zero, new Vector3(0, 7f, 0), 0.14f, 0.08f, 6);
        // The arm reaches out along +Z, so the lamp's front is the side it overhangs.
        s[P.Steel].Cylinder(new Vector3(0, 7f, 0), new Vector3(0, 7.1f, 1.7f), 0.06f, 5);
        s[P.DarkMetal].Box(new Vector3(0, 7.05f, 1.75f), new Vector3(0.35f, 0.16f, 0.7f));
        // The lens keeps the unlit material even when Build's light is on. LampOff is also used
        // for vehicle headlights, so recolouring it changes them too.
        s[P.LampOff].Box(new Vector3(0, 6.95f, 1.75f), new Vector3(0.28f, 0.03f, 0.6f));
    }

    private static void GuardRail(PartSet s)
    {
        // One 8 m segment along +Z with three posts.
        for (int i = 0; i < 3; i++) s[P.DarkMetal].Box(new Vector3(0, 0.4f, -3.5f + i * 3.5f), new Vector3(0.12f, 0.8f, 0.12f));
        // The rail runs from z = -4 to 4, so segments placed 8 m apart join end to end. It hangs
        // on the +X side of the posts, which decides how a segment must be turned.
        s[P.Steel].Box(new Vector3(0.12f, 0.65f, 0), new Vector3(0.06f, 0.3f, 8.0f));
        s[P.Steel].Box(new Vector3(0.16f, 0.65f, 0), new Vector3(0.04f, 0.12f, 8.0f));
    }

    private static void RoadSign(PartSet s)
    {
        s[P.Steel].Cylinder(Vector3.Zero, new Vector3(0, 3.0f, 0), 0.06f, 6);
        s[P.Named("SignBlue", 0.1f, 0.28f, 0.6f)].Box(new Vector3(0, 3.3f, 0), new Vector3(2.2f, 1.1f, 0.06f));
        // The white bars lie on the panel's +Z face, which is at z = 0.03; the back stays plain.
        s[P.Named("SignWhite", 0.97f, 0.97f, 0.97f)].Box(new Vector3(0, 3.3f, 0.035f), new Vector3(1.9f, 0.12f, 0.01f));
        s[P.Named("SignWhite", 0.97f, 0.97f, 0.97f)].Box(new Vector3(0.6f, 3.55f, 0.035f), new Vector3(0.5f, 0.12f, 0.01f));
    }

    private static void TunnelPortal(PartSet s)
    {
        // A portal face around a 10 m wide, 7 m high arch, opening along +Z.
        var concrete = s[P.Named("TunnelConcrete", 0.55f, 0.55f, 0.53f)];
        concrete.Box(new Vector3(-8.5f, 5, 0), new Vector3(7, 10, 2));
        concrete.Box(new Vector3(8.5f, 5, 0), new Vector3(7, 10, 2));
        // Spans the 10 m between the side blocks, from height 8 to 10.
        concrete.Box(new Vector3(0, 9.0f, 0), new Vector3(10, 2, 2));
        // Arch shoulders as a few segments.
        for (int i = 0; i < 6; i++)
        {
            // Each of the six steps covers 30 degrees of a half ellipse, 5 m wide to each side and
            // 2.5 m tall from height 5.5. Step 0 goes from (5, 5.5) to (4.33, 6.75); the crown
            // reaches 8.0, the lintel's underside.
            float a0 = MathF.PI * i / 6f, a1 = MathF.PI * (i + 1) / 6f;
            var o0 = new Vector3(MathF.Cos(a0) * 5, 5.5f + MathF.Sin(a0) * 2.5f, 0);
            var o1 = new Vector3(MathF.Cos(a1) * 5, 5.5f + MathF.Sin(a1) * 2.5f, 0);
            // A quad on the rear plane: its lower edge follows the arc and its upper edge lies at
            // 8.0, filling the corner between arch and lintel.
            var pts = new[] { o0 + new Vector3(0, 0, -1), o1 + new Vector3(0, 0, -1), new Vector3(o1.X, 8.0f, -1), new Vector3(o0.X, 8.0f, -1) };
            // Despite its name this is the front copy of the quad, 2 m along +Z, matching the
            // depth of the side blocks.
            var top = new[] { pts[0] + new Vector3(0, 0, 2), pts[1] + new Vector3(0, 0, 2), pts[2] + new Vector3(0, 0, 2), pts[3] + new Vector3(0, 0, 2) };
            // Reordered to what Hexahedron is given in Rock: the four lower corners, then the four
            // upper ones in matching order.
            concrete.Hexahedron(new[] { pts[0], pts[1], top[1], top[0], pts[3], pts[2], top[2], top[3] });
        }
        s[P.Yellow].Box(new Vector3(-5.1f, 0.6f, 1.05f), new Vector3(0.3f, 1.2f, 0.1f));
        s[P.Yellow].Box(new Vector3(5.1f, 0.6f, 1.05f), new Vector3(0.3f, 1.2f, 0.1f));
        // A near-black slab just behind the portal, so the opening looks like a dark tunnel.
        s[P.Named("TunnelDark", 0.03f, 0.03f, 0.03f)].Box(new Vector3(0, 3.5f, -1.2f), new Vector3(10, 7, 0.2f));
    }
}
