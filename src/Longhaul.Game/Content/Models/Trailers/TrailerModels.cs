/*
 * Turns a trailer name into a finished game object. Register stores one factory per catalogue
 * name; when it runs, Design fills in the sizes and masses and Build assembles the object tree
 * from them. Build first fills two PartSets, the frame from BuildFrame and the load from
 * BuildBody, and emits them under "Body", then adds lamps, shadow, coupling points, wheels and
 * legs. TrailerPhysics and TrailerDrive come last, because they look up nodes and components made
 * before them. Positions derive from the TrailerDesign, with z = 0 at mid-length and y = 0 at the
 * floor, so the ground lies at -FloorHeight.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models.Builders;
using Longhaul.Game.Content.Models.Trucks;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.Models.Trailers;

/// <summary>
/// The twelve semi-trailers: one chassis (frame, three axles, landing legs, lamps, kingpin) and a
/// body style with its load per catalogue name. The root's origin is at the floor, above the kingpin,
/// so the coupling rule puts the kingpin exactly on the fifth wheel.
/// </summary>
public static partial class TrailerModels
{
    /// <summary>
    /// The catalogue name follows the prefix unchanged, so a trailing space in a name is part of
    /// the resource key.
    /// </summary>
    public const string ResourcePrefix = "Trailer/";
    /// <summary>Floor height above the ground when level (the root's origin).</summary>
    public const float FloorHeight = VehicleRig.TrailerFloorHeight;
    public const float WheelRadius = VehicleRig.TrailerWheelRadius;
    /// <summary>
    /// Distance from the centre line to a wheel's centre; the mudguards in BuildFrame use it too,
    /// so they follow the wheels.
    /// </summary>
    public const float TrackHalf = 0.95f;


    public static void Register(EngineContext ctx)
    {
        foreach (var name in CatalogueData.TrailerNames)
        {
            string n = name;
            // Nothing is built here: the lambda makes a new design and a new object each time it
            // is called.
            ctx.Resources.Register(ResourcePrefix + n, () => Build(Design(n)));
        }
    }

    /// <summary>
    /// The measures the frame, body, physics and drive code share. Front, Rear, KingpinZ and AxleZ
    /// are worked out on reading, so a new Length moves them along.
    /// </summary>
    public sealed class TrailerDesign
    {
        public string Name = "";
        public float Length = 13.6f;
        public float Width = 2.5f;
        /// <summary>Kingpin distance behind the nose.</summary>
        public float KingpinBack = 1.2f;
        public float Mass = 7000f;
        /// <summary>
        /// Added to Mass for the rigid body: the defaults give 7000 + 18000 = 25000.
        /// </summary>
        public float LoadMass = 18000f;
        /// <summary>
        /// Wall height above the floor, read by the closed bodies and the container. The other
        /// bodies use fixed heights, so changing it does not reshape them, though the hull in
        /// TrailerPhysics may still follow it.
        /// </summary>
        public float Height = 2.7f;
        /// <summary>Drop deck: the floor behind the neck sits this much lower (lowboys).</summary>
        public float DeckDrop;
        public int MinCameraDistance = 14;
        public float Front => Length * 0.5f;
        public float Rear => -Length * 0.5f;
        public float KingpinZ => Front - KingpinBack;
        /// <summary>
        /// Axle 0 is the foremost and 2 the last, 1.31 m apart. On 13.6 m they lie at z = -2.78,
        /// -4.09 and -5.4.
        /// </summary>
        public float AxleZ(int i) => Rear + 1.4f + (2 - i) * 1.31f;
    }

    /// <summary>
    /// Starts from the defaults and overrides what differs per type. An unknown name is not
    /// rejected: it keeps the defaults, as "CurtainSide" does.
    /// </summary>
    public static TrailerDesign Design(string name)
    {
        var s = new TrailerDesign { Name = name };
        switch (name)
        {
            case "Container": s.Length = 12.8f; s.Height = 2.6f; break;
            case "FoodTank": s.Length = 12.5f; s.LoadMass = 22000; break;
            case "CementTank": s.Length = 12.0f; s.LoadMass = 24000; break;
            case "Refrigerated ": s.Height = 2.75f; s.LoadMass = 16000; break;
            case "Woods": s.Length = 13.0f; s.LoadMass = 22000; break;
            case "FlatBed": s.LoadMass = 15000; break;
            case "CarTransporter": s.Length = 14.5f; s.Height = 2.9f; s.LoadMass = 9000; s.MinCameraDistance = 16; break;
            case "OpenTop": s.Length = 12.5f; s.LoadMass = 20000; break;
            // A DeckDrop above zero also switches BuildFrame to the neck and low deck, lowers the
            // centre of mass and moves the hull.
            case "Gooseneck": s.Length = 14.0f; s.DeckDrop = 0.45f; s.LoadMass = 21000; s.MinCameraDistance = 16; break;
            case "Tipper": s.Length = 11.0f; s.LoadMass = 25000; break;
            case "Overweight": s.Length = 15.5f; s.DeckDrop = 0.55f; s.Width = 2.9f; s.LoadMass = 32000; s.MinCameraDistance = 18; break;
        }
        return s;
    }

    public static GameObject Build(TrailerDesign s)
    {
        var pal = Palette.Current;
        var root = new GameObject(s.Name) { Tag = "Trailer", Layer = LayerMask.NameToLayer("Trailer") };
        var rt = root.Transform;
        var chassis = Node.Child(rt, "Chassis");
        var body = Node.Child(chassis.Transform, "Body");

        var frame = new PartSet();
        BuildFrame(s, frame);
        var load = new PartSet();
        BuildBody(s, load);
        // The frame on "Body" itself, body and load as children (each its own materials).
        frame.Emit(body, pal.DarkMetal);
        load.EmitChildren(body.Transform, "Load");
        // Must follow both emits, since it works on the renderers found under "Body". Lamps,
        // wheels and legs hang elsewhere and keep the shared materials.
        OwnMaterials(body);

        var lights = Node.Child(chassis.Transform, "Lights");
        // Height and x offsets repeat the lamp housings in BuildFrame, and rz puts the lamps just
        // behind them; move both together.
        float rz = s.Rear - 0.05f, ly = -0.45f;
        float hw = s.Width * 0.5f;
        TruckBuilder.Lamp(lights.Transform, "Brake", pal.LampRed, new[] { new Vector3(-hw + 0.35f, ly, rz), new Vector3(hw - 0.35f, ly, rz) }, new Vector3(0.3f, 0.12f, 0.04f));
        TruckBuilder.Lamp(lights.Transform, "Reverse", pal.LampWhite, new[] { new Vector3(-hw + 0.7f, ly, rz), new Vector3(hw - 0.7f, ly, rz) }, new Vector3(0.12f, 0.1f, 0.04f));
        TruckBuilder.Lamp(lights.Transform, "IndicatorLeft", pal.LampAmber, new[] { new Vector3(-hw + 0.08f, ly, rz) }, new Vector3(0.13f, 0.14f, 0.05f));
        TruckBuilder.Lamp(lights.Transform, "IndicatorRight", pal.LampAmber, new[] { new Vector3(hw - 0.08f, ly, rz) }, new Vector3(0.13f, 0.14f, 0.05f));
        TruckBuilder.BuildShadow(chassis.Transform, s.Front, s.Rear - 0.2f, s.Width + 0.2f, -FloorHeight + 0.02f);

        var stat = Node.Child(rt, "Static");
        // The joint in TrailerPhysics takes this node's local position as its anchor on the root,
        // so "Static" must stay at the root's origin.
        var cp = Node.Child(stat.Transform, "ConnectPoint", new Vector3(0, TruckGeometry.CouplingHeight - FloorHeight, s.KingpinZ));
        Node.Child(stat.Transform, "ConnectArea", cp.Transform.LocalPosition + new Vector3(0, -0.1f, 0));

        var models = Node.Child(rt, "Wheel Models");
        var colliders = Node.Child(rt, "Wheel Colliders");
        // One mesh set per side serves the three axles; the left one is the mirrored twin.
        var right = WheelMeshes.Meshes(WheelRadius, 0.42f, false, 12, false);
        var left = TruckBuilder.Mirrored(WheelRadius, 0.42f, false, 12, false);
        string[] tags = { "F", "M", "R" };
        for (int a = 0; a < 3; a++)
        {
            float z = s.AxleZ(a);
            // Puts the wheel's centre one radius above the ground, so the tyre just touches it
            // when the trailer is level.
            float y = WheelRadius - FloorHeight;
            var lf = Node.Child(models.Transform, "L" + tags[a], new Vector3(-TrackHalf, y, z));
            WheelMeshes.Emit(lf, left);
            var rf = Node.Child(models.Transform, "R" + tags[a], new Vector3(TrackHalf, y, z));
            WheelMeshes.Emit(rf, right);
            // Empty nodes with the names and positions of the wheel models; keep the two groups in
            // step.
            Node.Child(colliders.Transform, "L" + tags[a], lf.Transform.LocalPosition);
            Node.Child(colliders.Transform, "R" + tags[a], rf.Transform.LocalPosition);
        }
        BuildLegs(s, rt);
        // TrailerPhysics finds this node by name and puts the hull on it, so it has to exist
        // before the next call.
        Node.Child(rt, "Collider");
        TrailerPhysics.Attach(root, s);
        // Runs after TrailerPhysics because it reads the Rigidbody that call adds.
        TrailerDrive.Attach(root, s);
        return root;
    }

    /// <summary>
    /// The body's meshes get this trailer's own copies of their materials: the game swaps the shader of
    /// a job trailer's body, which must not change every other model drawn with the same palette.
    /// </summary>
    private static void OwnMaterials(GameObject body)
    {
        // Keyed by reference, so renderers that shared a material still share one copy, and two
        // separate materials are never merged.
        var copies = new Dictionary<Material, Material>(ReferenceEqualityComparer.Instance);
        foreach (var r in body.GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.SharedMaterial;
            if (m is null) continue;
            if (!copies.TryGetValue(m, out var own)) copies[m] = own = new Material(m);
            r.SharedMaterial = own;
        }
    }

    /// <summary>
    /// The legs stand 0.1 m behind the end of a dropped trailer's neck (kingpin - 2.6), which puts
    /// them under the low deck.
    /// </summary>
    private static float LegZ(TrailerDesign s) => s.KingpinZ - 2.7f;

    /// <summary>Landing legs down to the ground, with feet: their own object, shown while the trailer stands alone.</summary>
    private static void BuildLegs(TrailerDesign s, Transform root)
    {
        var b = new MeshBuilder();
        float legZ = LegZ(s);
        // The legs' upper end: the low deck on a dropped trailer, otherwise the underside at
        // coupling height.
        float top = s.DeckDrop > 0 && legZ < s.KingpinZ - 2.6f ? -s.DeckDrop : TruckGeometry.CouplingHeight - FloorHeight;
        foreach (float sx in new[] { -0.85f, 0.85f })
        {
            // The leg runs from 2.5 cm below top to 2.5 cm above the ground, where its end sits
            // inside the 8 cm high foot.
            b.Box(new Vector3(sx, (-FloorHeight + top) * 0.5f, legZ), new Vector3(0.12f, FloorHeight + top - 0.05f, 0.12f));
            b.Box(new Vector3(sx, -FloorHeight + 0.04f, legZ), new Vector3(0.3f, 0.08f, 0.3f));
            b.Box(new Vector3(sx, (-FloorHeight + top) * 0.5f + 0.25f, legZ + 0.07f), new Vector3(0.08f, 0.12f, 0.04f));
        }
        b.Box(new Vector3(0, -0.6f, legZ), new Vector3(1.7f, 0.05f, 0.05f));
        var legs = Node.Child(root, "Legs");
        PartSet.Attach(legs, b.ToMesh("Legs"), Palette.Current.DarkMetal);
    }

    /// <summary>Frame rails, cross members, axles, landing legs, mudguards, bumper and kingpin plate.</summary>
    private static void BuildFrame(TrailerDesign s, PartSet p)
    {
        var pal = Palette.Current;
        var dark = p[pal.DarkMetal];
        float hw = s.Width * 0.5f;
        float front = s.Front, rear = s.Rear;
        float drop = s.DeckDrop;
        // Over the tractor the trailer is flat underneath at the coupling height (the upper coupler);
        // the deep rails start behind it, where the tractor's wheels no longer reach.
        float coupler = TruckGeometry.CouplingHeight - FloorHeight;
        float railStart = s.KingpinZ - 2.4f;
        // With a drop the flat neck ends where the low deck begins, 0.2 m further back than on a
        // straight trailer. TrailerPhysics starts its hull at these same distances, 2.6 and 2.4 m.
        float neckEnd = drop > 0 ? s.KingpinZ - 2.6f : railStart;
        // The coupler value is negative, so its negation is the slab's thickness; this holds only
        // while the coupling lies more than 5 mm below the floor.
        p[pal.DarkMetal].Box(new Vector3(0, coupler * 0.5f, (front + neckEnd) * 0.5f), new Vector3(s.Width - 0.1f, -coupler - 0.005f, front - neckEnd));
        foreach (float sx in new[] { -0.5f, 0.5f })
        {
            if (drop > 0)
            {
                dark.Box(new Vector3(sx, -0.22f - drop, (neckEnd + rear) * 0.5f), new Vector3(0.14f, 0.44f, neckEnd - rear));
                // Uprights joining the two levels: the sums work out to a top at the coupler
                // height and a bottom at -0.44 - drop, the lower edge of the rails.
                dark.Box(new Vector3(sx, (coupler - 0.44f - drop) * 0.5f, neckEnd - 0.15f), new Vector3(0.14f, 0.44f + drop + coupler, 0.3f));
            }
            else dark.Box(new Vector3(sx, -0.22f, (railStart + rear) * 0.5f), new Vector3(0.14f, 0.44f, railStart - rear));
        }
        // Floor plate with side beams.
        if (drop > 0)
        {
            p[pal.Wood].Box(new Vector3(0, -0.02f, (front + neckEnd) * 0.5f), new Vector3(s.Width, 0.06f, front - neckEnd));
            p[pal.Wood].Box(new Vector3(0, -0.02f - drop, (neckEnd + rear) * 0.5f), new Vector3(s.Width, 0.06f, neckEnd - rear));
            dark.Box(new Vector3(-hw, -0.12f - drop, (neckEnd + rear) * 0.5f), new Vector3(0.08f, 0.2f, neckEnd - rear));
            dark.Box(new Vector3(hw, -0.12f - drop, (neckEnd + rear) * 0.5f), new Vector3(0.08f, 0.2f, neckEnd - rear));
        }
        else
        {
            dark.Box(new Vector3(-hw + 0.04f, -0.12f, (railStart + rear) * 0.5f), new Vector3(0.08f, 0.2f, railStart - rear));
            dark.Box(new Vector3(hw - 0.04f, -0.12f, (railStart + rear) * 0.5f), new Vector3(0.08f, 0.2f, railStart - rear));
            dark.Box(new Vector3(0, -0.03f, 0), new Vector3(s.Width, 0.04f, s.Length));
        }
        // Kingpin plate and pin.
        dark.Box(new Vector3(0, coupler + 0.045f, s.KingpinZ), new Vector3(1.4f, 0.08f, 1.6f));
        // The pin's lower end is level with "ConnectPoint", the joint's anchor, so nothing hangs
        // below the coupling plane.
        p[pal.Steel].Cylinder(new Vector3(0, coupler + 0.01f, s.KingpinZ), new Vector3(0, coupler, s.KingpinZ), 0.05f, 6);
        float legZ = LegZ(s);
        // Axles, suspension hangers and the mudguards over the wheels.
        float axleY = WheelRadius - FloorHeight;
        float deckY = drop > 0 ? -drop : 0;
        for (int a = 0; a < 3; a++)
        {
            float z = s.AxleZ(a);
            dark.Box(new Vector3(0, axleY, z), new Vector3(2.0f, 0.14f, 0.14f));
            // The hanger reaches from the axle's centre to 0.2 m below the deck, so the deck must
            // lie more than 0.2 m above the axle or the height turns negative.
            foreach (float sx in new[] { -0.5f, 0.5f }) dark.Box(new Vector3(sx, (axleY + deckY - 0.2f) * 0.5f, z), new Vector3(0.1f, deckY - 0.2f - axleY, 0.2f));
        }
        // The mudguards reach 0.7 m past the outer axles: 2 * 1.31 + 1.4 = 4.02 m long.
        float g0 = s.AxleZ(0) + 0.7f, g1 = s.AxleZ(2) - 0.7f;
        foreach (float sx in new[] { -1f, 1f })
        {
            float gy = axleY + WheelRadius + 0.1f;
            p[pal.Plastic].Box(new Vector3(sx * TrackHalf, gy, (g0 + g1) * 0.5f), new Vector3(0.5f, 0.04f, g0 - g1));
        }
        // Rear bumper (under-run bar) with lamp housings, side guards.
        dark.Box(new Vector3(0, -0.6f + deckY, rear + 0.1f), new Vector3(s.Width - 0.2f, 0.12f, 0.1f));
        foreach (float sx in new[] { -1f, 1f })
        {
            dark.Box(new Vector3(sx * 0.8f, -0.32f + deckY * 0.5f, rear + 0.2f), new Vector3(0.08f, 0.5f, 0.08f));
            p[pal.TailOff].Box(new Vector3(sx * (hw - 0.35f), -0.45f, rear - 0.02f), new Vector3(0.3f, 0.12f, 0.03f));
            p[pal.IndicatorOff].Box(new Vector3(sx * (hw - 0.08f), -0.45f, rear - 0.02f), new Vector3(0.13f, 0.14f, 0.03f));
            // The side guard fills the space between legs and mudguards with 0.1 m free at each
            // end. Its length comes to Length - 8.82 with the default kingpin, 4.78 m on a 13.6 m
            // trailer, so a design under 8.82 m would make it negative.
            if (drop <= 0) dark.Box(new Vector3(sx * (hw - 0.05f), -0.55f, (legZ + g0) * 0.5f), new Vector3(0.04f, 0.08f, legZ - g0 - 0.2f));
        }
        dark.Box(new Vector3(0, -0.45f, rear + 0.02f), new Vector3(s.Width, 0.16f, 0.06f));
    }
}
