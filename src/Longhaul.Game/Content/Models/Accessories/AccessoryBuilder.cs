/*
 * Draws the eight cab accessories from simple shapes and registers each as a loadable template.
 * Register ties a resource path to a factory, and Build runs the drawing method for the slot and
 * item, which fills one part set and, for roof items, a separate mesh of glowing lamps. Both are
 * then carried through ModelFrame, the inverse of a placement row's scale and turn, so that
 * GalleryPaint.Fit, applying the row, brings them back to real size. A change to the reference row
 * thus changes the stored model, and all other trucks' rows must still suit it.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models.Builders;

namespace Longhaul.Game.Content.Models.Accessories;

/// <summary>
/// The cab accessories shared by all trucks ("Truck/Upgrade/&lt;slot&gt;/&lt;n&gt;"). Each is drawn in
/// real size and orientation, then stored in the frame that its placement rows expect (the rows scale
/// it to about 0.4 and turn it), taking one truck's row as the reference.
/// </summary>
public static class AccessoryBuilder
{
    /// <summary>
    /// Followed by slot, a slash and the item number, as in "Truck/Upgrade/Top/1". GalleryPaint.Fit
    /// builds the same path, so both must change together.
    /// </summary>
    public const string ResourcePrefix = "Truck/Upgrade/";

    /// <summary>The accessory templates that exist, by slot.</summary>
    public static readonly (string Slot, int Count)[] Slots = { ("Top", 2), ("Middle", 3), ("Bottom", 3) };

    /// <summary>Roof items whose first child holds a "Light" that the low beam switches on.</summary>
    public static bool HasLight(string slot, int item) => slot == "Top";

    /// <summary>
    /// Registers a factory for each item listed in Slots. A new accessory needs its count raised
    /// there, a case in Build and a placement row.
    /// </summary>
    public static void Register(EngineContext ctx)
    {
        foreach (var (slot, count) in Slots)
        {
            for (int i = 1; i <= count; i++)
            {
                string sl = slot;
                // The loop variable is shared by all the lambdas of a slot, so it is copied.
                // Without the copy each Top factory would see the final value 3 and Build would
                // throw.
                int it = i;
                ctx.Resources.Register(ResourcePrefix + sl + "/" + it.ToString(System.Globalization.CultureInfo.InvariantCulture), () => Build(sl, it));
            }
        }
    }

    /// <summary>
    /// Returns a root named after the item, holding a Model child with the geometry and, for roof
    /// items, an inactive Light below it. Throws ArgumentException for an unknown slot and item.
    /// </summary>
    public static GameObject Build(string slot, int item)
    {
        var pal = Palette.Current;
        var root = new GameObject(item.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var real = new PartSet();
        var lit = new MeshBuilder();
        Action<PartSet, MeshBuilder> draw = (slot, item) switch
        {
            ("Top", 1) => LightBar,
            ("Top", 2) => RoofVisor,
            ("Middle", 1) => BullBar,
            ("Middle", 2) => LampBar,
            ("Middle", 3) => ExhaustStack,
            ("Bottom", 1) => Spoiler,
            ("Bottom", 2) => Steps,
            ("Bottom", 3) => SideSkirts,
            _ => throw new ArgumentException($"No accessory {slot}/{item}."),
        };
        // Drawing happens in metres with the truck's axes, +Z forward; the conversion to the
        // stored frame comes afterwards, for solid parts and lamps alike.
        draw(real, lit);

        var toModel = ModelFrame(slot, item);
        var model = new PartSet();
        model.Append(real, toModel);
        var first = Node.Child(root.Transform, "Model");
        model.Emit(first, pal.Chrome);
        if (HasLight(slot, item))
        {
            // Starts inactive and is switched on as a whole: the lamp mesh sits on this node and
            // the point light on its child, so one SetActive lights both.
            var light = Node.Inactive(first.Transform, "Light");
            var lb = new MeshBuilder();
            lb.Append(lit, toModel);
            PartSet.Attach(light, lb.ToMesh("AccessoryLamps"), pal.LampWhite);
            var glow = Node.Child(light.Transform, "Glow");
            var l = glow.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Range = 12f;
            l.Intensity = 1.2f;
            l.Color = new Color(1f, 0.95f, 0.8f);
        }
        return root;
    }

    /// <summary>
    /// Real (metres, truck-aligned) to model frame: the inverse of the reference row's scale and turn
    /// (and of the reference cab's turn for roof items).
    /// </summary>
    public static Matrix4x4 ModelFrame(string slot, int item)
    {
        // Volvo's row is the reference, with Renault's for items that Volvo lacks. At least one of
        // the two must have a row for every item built here.
        var row = PlacementTables.Find(slot, "Volvo", item) ?? PlacementTables.Find(slot, "Renault", item)!;
        // Combines the row's scale and turn, for every slot alike; its position is left out,
        // because fitting applies that separately. With a scale of 0.4 and no turn the inverse
        // enlarges 2.5 times: the 1.9 m light bar is stored 4.75 long and comes back to 1.9 when
        // fitted. No scale component may be zero, or there is no inverse.
        var m = Matrix4x4.CreateScale(row.scale) * Matrix4x4.CreateFromQuaternion(QuaternionUtil.Euler(row.rot));
        Matrix4x4.Invert(m, out var inv);
        return inv;
    }

    // Origins: roof items stand on their origin (front +Z); front items have it at their back bottom
    // edge, low items at their back top edge; steps and skirts at their front top edge.

    private static void LightBar(PartSet p, MeshBuilder lit)
    {
        var pal = Palette.Current;
        foreach (float x in new[] { -0.7f, 0.7f })
        {
            // The feet rise from 0 to 0.1 and the housing starts at 0.09, so they overlap by a
            // centimetre and no gap shows.
            p[pal.DarkMetal].Box(new Vector3(x, 0.05f, 0), new Vector3(0.12f, 0.1f, 0.3f));
        }
        p[pal.Plastic].BevelBox(new Vector3(0, 0.17f, 0.02f), new Vector3(1.9f, 0.16f, 0.22f), 0.06f);
        for (int i = 0; i < 6; i++)
        {
            float x = -0.75f + i * 0.3f;
            p[pal.LampOff].Box(new Vector3(x, 0.17f, 0.135f), new Vector3(0.22f, 0.11f, 0.02f));
            // The lit face ends at z 0.155, a centimetre in front of the dark lens, so it covers
            // the lens when switched on instead of flickering in the same plane.
            lit.Box(new Vector3(x, 0.17f, 0.145f), new Vector3(0.2f, 0.1f, 0.02f));
        }
        // Side markers reach x 0.955, half a centimetre past the end of the housing, so that they
        // can be seen from the side.
        p[pal.LampAmber].Box(new Vector3(-0.93f, 0.17f, 0.02f), new Vector3(0.05f, 0.1f, 0.16f));
        p[pal.LampAmber].Box(new Vector3(0.93f, 0.17f, 0.02f), new Vector3(0.05f, 0.1f, 0.16f));
    }

    private static void RoofVisor(PartSet p, MeshBuilder lit)
    {
        var pal = Palette.Current;
        // Feet reach below the base so the visor stands on every roof height of its rows.
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            // Runs from -0.31 to 0.19, so the upper end is buried in the visor plate, which spans
            // 0.145 to 0.195.
            p[pal.DarkMetal].Box(new Vector3(x, -0.06f, -0.05f), new Vector3(0.1f, 0.5f, 0.1f));
        }
        p[pal.Chrome].Polygon(new[]
        {
            new Vector3(-1.05f, 0.2f, -0.15f), new Vector3(1.05f, 0.2f, -0.15f), new Vector3(1.0f, 0.14f, 0.3f), new Vector3(-1.0f, 0.14f, 0.3f),
        }, Vector3.UnitY);
        p[pal.Chrome].Box(new Vector3(0, 0.17f, 0.07f), new Vector3(2.0f, 0.05f, 0.42f));
        for (int i = 0; i < 4; i++)
        {
            float x = -0.6f + i * 0.4f;
            var c = new Vector3(x, 0.05f, 0.22f);
            p[pal.Chrome].Cylinder(c - new Vector3(0, 0, 0.08f), c, 0.085f, 10);
            // The hanger reaches from the lamp's centre up to 0.17, inside the visor plate.
            p[pal.DarkMetal].Box(c + new Vector3(0, 0.06f, -0.04f), new Vector3(0.04f, 0.12f, 0.04f));
            p[pal.LampOff].Cylinder(c, c + new Vector3(0, 0, 0.012f), 0.075f, 10);
            // Ends 6 mm in front of the dark lens and is slightly narrower, so the lit disc hides
            // the lens but leaves its edge.
            lit.Cylinder(c + new Vector3(0, 0, 0.004f), c + new Vector3(0, 0, 0.018f), 0.072f, 10);
        }
    }

    private static void BullBar(PartSet p, MeshBuilder lit)
    {
        var pal = Palette.Current;
        var c = p[pal.Chrome];
        const float r = 0.045f, z = 0.1f;
        foreach (float x in new[] { -0.95f, 0.95f })
        {
            // Both pairs of uprights lean back towards the cab as they rise. The rails below
            // repeat these end points, so a change here must be made there too.
            c.Cylinder(new Vector3(x, 0.02f, z), new Vector3(x, 0.75f, z - 0.05f), r, 8);
            c.Cylinder(new Vector3(x * 0.35f, 0.02f, z + 0.02f), new Vector3(x * 0.35f, 0.85f, z - 0.04f), r, 8);
            // Brackets span z -0.02 to 0.12, from just behind the origin plane, where the bar
            // meets the truck, to the uprights.
            p[pal.DarkMetal].Box(new Vector3(x * 0.65f, 0.04f, z * 0.5f), new Vector3(0.14f, 0.08f, z + 0.04f));
        }
        c.Cylinder(new Vector3(-0.95f, 0.75f, z - 0.05f), new Vector3(-0.35f, 0.85f, z - 0.04f), r, 8);
        // The ends at 0.35 miss the inner uprights, at 0.3325, by under 2 cm, which the tube
        // radius of 4.5 cm hides.
        c.Cylinder(new Vector3(-0.35f, 0.85f, z - 0.04f), new Vector3(0.35f, 0.85f, z - 0.04f), r, 8);
        c.Cylinder(new Vector3(0.35f, 0.85f, z - 0.04f), new Vector3(0.95f, 0.75f, z - 0.05f), r, 8);
        c.Cylinder(new Vector3(-0.95f, 0.3f, z), new Vector3(0.95f, 0.3f, z), r, 8);
        c.Cylinder(new Vector3(-1.1f, 0.06f, z + 0.02f), new Vector3(1.1f, 0.06f, z + 0.02f), r * 1.3f, 8);
    }

    private static void LampBar(PartSet p, MeshBuilder lit)
    {
        var pal = Palette.Current;
        p[pal.Chrome].Cylinder(new Vector3(-1.0f, 0.3f, 0.14f), new Vector3(1.0f, 0.3f, 0.14f), 0.04f, 8);
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            p[pal.DarkMetal].Box(new Vector3(x, 0.1f, 0.02f), new Vector3(0.08f, 0.5f, 0.26f));
        }
        for (int i = 0; i < 4; i++)
        {
            float x = -0.6f + i * 0.4f;
            var c = new Vector3(x, 0.43f, 0.16f);
            p[pal.Chrome].Cylinder(c - new Vector3(0, 0, 0.1f), c, 0.1f, 10);
            // Only a dark lens is drawn and lit stays empty, since Build makes a Light for the Top
            // slot alone.
            p[pal.LampOff].Cylinder(c, c + new Vector3(0, 0, 0.012f), 0.088f, 10);
            // Bridges the tube, whose top is at 0.34, and the lamp housing, whose bottom is at
            // 0.33.
            p[pal.DarkMetal].Box(new Vector3(x, 0.36f, 0.12f), new Vector3(0.04f, 0.1f, 0.04f));
        }
    }

    private static void ExhaustStack(PartSet p, MeshBuilder lit)
    {
        var pal = Palette.Current;
        const float r = 0.085f;
        p[pal.Chrome].Cylinder(new Vector3(0, 0, 0), new Vector3(0, 2.45f, 0), r, 10);
        p[pal.Chrome].Cone(new Vector3(0, 2.45f, 0), new Vector3(0, 2.6f, -0.07f), r, r * 1.05f, 10);
        // A wider sleeve around the pipe, between heights 0.9 and 1.7, forms the silencer.
        p[pal.Steel].Cylinder(new Vector3(0, 0.9f, 0), new Vector3(0, 1.7f, 0), r * 1.35f, 10);
        // Elbow towards the frame and brackets to the back of the cab.
        p[pal.Chrome].Cylinder(new Vector3(0.02f, 0.02f, 0), new Vector3(-0.24f, 0.02f, 0), r * 0.9f, 8);
        foreach (float y in new[] { 1.1f, 2.0f })
        {
            // Reaches from the pipe's axis 0.2 forward, because the stack stands behind the cab.
            p[pal.DarkMetal].Box(new Vector3(0, y, 0.1f), new Vector3(0.05f, 0.06f, 0.2f));
        }
    }

    private static void Spoiler(PartSet p, MeshBuilder lit)
    {
        var pal = Palette.Current;
        p[pal.Plastic].Frustum(new Vector3(0, -0.1f, 0.02f), new Vector3(2.25f, 0.2f, 0.18f), 2.35f, 0.26f, -0.03f);
        // Mounting plate rising behind the lip into the bumper.
        p[pal.DarkMetal].Box(new Vector3(0, 0.06f, -0.05f), new Vector3(2.0f, 0.2f, 0.12f));
        foreach (float x in new[] { -0.78f, 0.78f })
        {
            p[pal.Chrome].Box(new Vector3(x, -0.1f, 0.115f), new Vector3(0.26f, 0.12f, 0.02f));
            // Stands 5 mm proud of the chrome plate and is smaller on every side, which leaves a
            // chrome rim around the lens.
            p[pal.LampOff].Box(new Vector3(x, -0.1f, 0.125f), new Vector3(0.22f, 0.09f, 0.01f));
        }
    }

    private static void Steps(PartSet p, MeshBuilder lit)
    {
        var pal = Palette.Current;
        p[pal.DarkMetal].Box(new Vector3(0, 0.04f, -0.05f), new Vector3(2.3f, 0.2f, 0.08f));
        foreach (float sx in new[] { -1f, 1f })
        {
            float x = sx * 1.05f;
            // The treads reach from z -0.28 to 0, so their front edges line up with the origin
            // edge; the second lies 20 cm lower.
            p[pal.Chrome].Box(new Vector3(x, -0.06f, -0.14f), new Vector3(0.36f, 0.04f, 0.28f));
            p[pal.Chrome].Box(new Vector3(x, -0.26f, -0.14f), new Vector3(0.36f, 0.04f, 0.28f));
            // Closes the outer ends of both treads, which end at x 1.23, inside the plate's 1.205
            // to 1.235.
            p[pal.DarkMetal].Box(new Vector3(sx * 1.22f, -0.15f, -0.14f), new Vector3(0.03f, 0.3f, 0.28f));
        }
    }

    private static void SideSkirts(PartSet p, MeshBuilder lit)
    {
        var pal = Palette.Current;
        p[pal.DarkMetal].Box(new Vector3(0, 0.04f, -0.06f), new Vector3(2.3f, 0.2f, 0.08f));
        foreach (float sx in new[] { -1f, 1f })
        {
            p[pal.Plastic].Box(new Vector3(sx * 1.2f, -0.17f, -0.17f), new Vector3(0.05f, 0.32f, 0.34f));
            // Trim along the bottom of the skirt, standing 1.5 cm outside its outer face at x
            // 1.225.
            p[pal.Chrome].Box(new Vector3(sx * 1.23f, -0.3f, -0.17f), new Vector3(0.02f, 0.04f, 0.34f));
            // Runs from x 0.9 to 1.2 and so ends inside the skirt, which starts at 1.175.
            p[pal.Chrome].Box(new Vector3(sx * 1.05f, -0.2f, -0.17f), new Vector3(0.3f, 0.03f, 0.26f));
        }
    }
}
