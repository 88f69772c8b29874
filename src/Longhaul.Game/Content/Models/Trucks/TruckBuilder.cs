/*
 * Assembles the complete player truck as a GameObject tree from one TruckDesign. Build makes the
 * root, hangs a chassis node on it at ChassisHeight, fills Body and Head through ChassisParts and
 * CabShell, then adds interior, lights, shadow, wheels, sounds and empty marker nodes. Most
 * dimensions are given in the chassis frame; cab pieces pass through TruckGeometry.ChassisToHead
 * because Head has its own position and rotation. Physics and drive are attached last, to the
 * finished tree. Node names, tags and active states are part of the result, since other code finds
 * and switches parts by them.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Audio;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models.Builders;
using Longhaul.Game.Content.Textures;

namespace Longhaul.Game.Content.Models.Trucks;

/// <summary>
/// Builds a truck template from its design: the hierarchy, names, tags and layers the game's code
/// looks up, with cheap meshes (one per material per part).
/// </summary>
public static partial class TruckBuilder
{

    /// <summary>
    /// Needs a current Palette and a running EngineContext, because paints and sound clips are
    /// loaded on the way. Children of rt measure height from the ground, children of ct from
    /// ChassisHeight above it; mixing the two shifts a part vertically by that amount.
    /// </summary>
    public static GameObject Build(TruckDesign s)
    {
        var pal = Palette.Current;
        int vehicleLayer = LayerMask.NameToLayer("Vehicle");
        var root = new GameObject(s.Name) { Tag = "Player", Layer = vehicleLayer };
        var rt = root.Transform;

        var chassis = Node.Child(rt, "Chassis", new Vector3(0, TruckGeometry.ChassisHeight, 0));
        var ct = chassis.Transform;

        // Body: the painted chassis panels; its children carry the frame, tanks and other parts.
        var body = Node.Child(ct, "Body");
        var bodyPaint = Palette.NewPaint(s.Name + " Body", DefaultPaint(s));
        var bodySet = new PartSet();
        // The paint's flake tiles finely (every third of a metre), so it reads as a coat, not a pattern.
        bodySet[bodyPaint].UvScale = 3f;
        // The paint builder is also an entry of bodySet, so the UvScale set above reaches the
        // panels drawn here, and Emit, which has to come last, turns paint and trim into meshes
        // together.
        ChassisParts.Build(s, bodySet[bodyPaint], bodySet);
        bodySet.Emit(body, bodyPaint);

        // Head: the cab, a separate sprung body, authored in its own (possibly turned) frame.
        var head = Node.Child(ct, "Head");
        head.Transform.LocalPosition = TruckGeometry.HeadPosition;
        head.Transform.LocalRotation = TruckGeometry.HeadRotation(s);
        var headPaint = Palette.NewPaint(s.Name + " Head", DefaultPaint(s));
        // CabShell writes chassis coordinates, and this transform brings them into Head's local
        // frame. It has to undo the position and rotation just given to Head, or the cab would be
        // drawn out of place.
        var headSet = new PartSet { Transform = TruckGeometry.ChassisToHead(s) };
        headSet[headPaint].UvScale = 3f;
        CabShell.Build(s, headSet[headPaint], headSet);
        headSet.Emit(head, headPaint);

        BuildInterior(s, head.Transform);

        var headUpgrade = Node.Child(head.Transform, "Upgrade");
        // The Top slot hangs under Head and so moves with the cab; Middle and Bottom hang under
        // the chassis and stay with the frame.
        Node.Child(headUpgrade.Transform, "Top", TruckGeometry.TopSlotOffset(s));
        var upgrade = Node.Child(ct, "Upgrade");
        Node.Child(upgrade.Transform, "Middle", TruckGeometry.MiddleSlotOffset(s));
        Node.Child(upgrade.Transform, "Bottom", TruckGeometry.BottomSlotOffset(s));

        BuildLights(s, ct);
        // Y is 2 cm above the ground: the chassis offset is taken off again and the rest keeps the
        // quad from flickering against the road.
        BuildShadow(ct, s.CabFront + 0.2f, s.FrameRearZ - 0.1f, s.CabWidth + 0.3f, -TruckGeometry.ChassisHeight + 0.02f);

        // Coupling objects: the fifth wheel's point and the small collider the trailer's volume looks for.
        var stat = Node.Child(rt, "Static");
        var cp = Node.Child(stat.Transform, "ConnectPoint", new Vector3(0, TruckGeometry.CouplingHeight, s.FifthWheelZ));
        Node.Child(stat.Transform, "ConnectCollider", cp.Transform.LocalPosition);

        BuildWheels(s, rt);

        var traffic = Node.Child(rt, "PlayerTraffic");
        traffic.Tag = "PlayerTraffic";

        BuildSounds(rt);
        Node.Child(rt, "All Contact Particles");
        Node.Child(rt, "All Audio Sources");
        // Driver's eye in the cab (left-hand drive) and the centre of mass over the frame.
        Node.Child(rt, "CameraPos", new Vector3(-0.55f, TruckGeometry.ChassisHeight + s.BeltY + 0.45f, s.CabFront - 0.75f));
        // The sprung cab (900 kg) rides over the front axle, so the frame's own centre of mass lies a
        // little behind the middle: together they put 55 % of the weight on the front springs.
        float frontShare = (0.55f * (s.Mass + 900f) - 900f) / s.Mass;
        // frontShare solves share * Mass + 900 = 0.55 * (Mass + 900). For a Mass of 7100 that is
        // (4400 - 900) / 7100, about 0.49, so the point lies 49 % of the way from the rear axles'
        // centre to the front axle. Mass must not be zero, and a new cab weight has to be entered
        // in both places of the formula.
        Node.Child(rt, "COM", new Vector3(0, 1.05f, s.RearAxlesCentreZ + frontShare * (s.FrontAxleZ - s.RearAxlesCentreZ)));

        // Solid body collider holders (tagged Player, direct children of the root).
        var col = Node.Child(rt, "BodyCollider");
        col.Tag = "Player";

        // Both calls receive just the root and the design, so whatever they need from the tree has
        // to be built before this point.
        TruckPhysics.Attach(root, s);
        TruckDrive.Attach(root, s);
        return root;
    }

    /// <summary>
    /// Picks the colour from the truck's name, so body and head, which ask separately, get the same
    /// one. Grey returns null and leaves the paint without a texture.
    /// </summary>
    private static Texture? DefaultPaint(TruckDesign s)
    {
        string c = CatalogueData.SeededColor(s.Name);
        return c == PaintTextures.Grey ? null : EngineContext.Current.Resources.Load<Texture2D>(PaintTextures.ResourcePrefix + c);
    }

    /// <summary>
    /// Builds what is seen from the driver's seat: one mesh for the fixed lining and furniture,
    /// another for the steering wheel, then the wipers. The builders carry toHead, so the
    /// coordinates below stay in the chassis frame.
    /// </summary>
    private static void BuildInterior(TruckDesign s, Transform head)
    {
        var pal = Palette.Current;
        var toHead = TruckGeometry.ChassisToHead(s);
        var interior = Node.Child(head, "Interior");
        float front = s.CabFront, belt = s.BeltY, hw = s.CabWidth * 0.5f - 0.12f;

        var inner = new MeshBuilder { Transform = toHead };
        // Dashboard, floor, seats and the back wall's bunk.
        inner.Frustum(new Vector3(0, belt - 0.2f, front - 0.32f), new Vector3(s.CabWidth - 0.3f, 0.4f, 0.45f), s.CabWidth - 0.35f, 0.3f, -0.05f);
        inner.Box(new Vector3(0, 0.2f, front - s.CabLength * 0.5f), new Vector3(s.CabWidth - 0.3f, 0.05f, s.CabLength - 0.2f));
        foreach (float sx in new[] { -0.55f, 0.55f })
        {
            inner.Box(new Vector3(sx, belt - 0.45f, front - 1.1f), new Vector3(0.55f, 0.15f, 0.55f));
            inner.Frustum(new Vector3(sx, belt - 0.0f, front - 1.38f), new Vector3(0.55f, 0.8f, 0.12f), 0.48f, 0.1f);
        }
        // The bunk needs a cab longer than 1.9 m; it takes up the space from 5 to 65 cm ahead of
        // the back wall.
        if (s.CabLength > 1.9f) inner.Box(new Vector3(0, belt - 0.35f, s.CabBack + 0.35f), new Vector3(s.CabWidth - 0.3f, 0.25f, 0.6f));
        // The cab seen from the driver's seat: door panels below the windows, roof lining, back wall and
        // the pillars framing the windscreen, all facing inwards (the shell only faces out).
        float iw = s.CabWidth * 0.5f - 0.06f, roofIn = s.RoofY - 0.06f, backIn = s.CabBack + 0.06f, frontIn = front - 0.08f;
        foreach (float sx in new[] { -1f, 1f })
        {
            inner.Polygon(new[] { new Vector3(sx * iw, 0.2f, backIn), new Vector3(sx * iw, 0.2f, frontIn), new Vector3(sx * iw, belt + 0.04f, frontIn), new Vector3(sx * iw, belt + 0.04f, backIn) }, new Vector3(-sx, 0, 0));
            // Matches the 0.12 by which CabShell narrows the greenhouse at the roof. If one
            // changes without the other, the pillars pierce the shell or stand away from it.
            float topIn = iw - 0.12f;
            float zb = frontIn - 0.02f, zt = frontIn - s.WindscreenRake - 0.02f;
            inner.Box(new Vector3(sx * (iw - 0.05f), belt + 0.1f, zb - 0.05f), new Vector3(0.1f, 0.12f, 0.1f));
            inner.Hexahedron(new[]
            {
                new Vector3(sx * (iw - 0.12f), belt + 0.04f, zb - 0.08f), new Vector3(sx * iw, belt + 0.04f, zb - 0.08f), new Vector3(sx * iw, belt + 0.04f, zb), new Vector3(sx * (iw - 0.12f), belt + 0.04f, zb),
                new Vector3(sx * (topIn - 0.12f), roofIn, zt - 0.08f), new Vector3(sx * topIn, roofIn, zt - 0.08f), new Vector3(sx * topIn, roofIn, zt), new Vector3(sx * (topIn - 0.12f), roofIn, zt),
            });
            // Door window frame at the back edge of the side glass.
            inner.Box(new Vector3(sx * (iw - 0.03f), (belt + roofIn) * 0.5f, front - MathF.Min(1.05f, s.CabLength - 0.35f)), new Vector3(0.06f, roofIn - belt, 0.08f));
        }
        inner.Polygon(new[] { new Vector3(-iw, roofIn, backIn), new Vector3(iw, roofIn, backIn), new Vector3(iw - 0.12f, roofIn, frontIn - s.WindscreenRake), new Vector3(-iw + 0.12f, roofIn, frontIn - s.WindscreenRake) }, -Vector3.UnitY);
        inner.Polygon(new[] { new Vector3(-iw, 0.2f, backIn), new Vector3(iw, 0.2f, backIn), new Vector3(iw, roofIn, backIn), new Vector3(-iw, roofIn, backIn) }, Vector3.UnitZ);
        // Top rail over the windscreen.
        inner.Box(new Vector3(0, roofIn - 0.05f, frontIn - s.WindscreenRake - 0.05f), new Vector3(s.CabWidth - 0.4f, 0.1f, 0.12f));
        var interiorMesh = Node.Child(interior.Transform, "Interior");
        PartSet.Attach(interiorMesh, inner.ToMesh(s.Name + " Interior"), pal.Interior);

        var wheel = new MeshBuilder { Transform = toHead };
        var hubC = new Vector3(-0.55f, belt + 0.08f, front - 0.62f);
        // Rotation is applied before the move to the hub. Turning by -0.9 radians, about 52
        // degrees, tips the wheel's Y axis back towards the driver, so the column drawn along
        // negative Y runs down and forward to the dashboard.
        var tilt = Matrix4x4.CreateRotationX(-0.9f) * Matrix4x4.CreateTranslation(hubC);
        wheel.With(tilt, () =>
        {
            wheel.Tube(new Vector3(0, -0.02f, 0), new Vector3(0, 0.02f, 0), 0.23f, 0.19f, 12);
            wheel.Box(Vector3.Zero, new Vector3(0.4f, 0.03f, 0.05f));
            wheel.Cylinder(new Vector3(0, -0.35f, 0), new Vector3(0, 0, 0), 0.03f, 6);
        });
        // Tilt and hub position are already in the mesh, so this node is given no offset of its
        // own.
        var wheelGo = Node.Child(interior.Transform, "Wheel");
        PartSet.Attach(wheelGo, wheel.ToMesh(s.Name + " SteeringWheel"), pal.SteeringWheel);

        BuildWipers(s, interior.Transform, toHead, hw);
    }

    private static void BuildWipers(TruckDesign s, Transform interior, Matrix4x4 toHead, float hw)
    {
        var pal = Palette.Current;
        var wiper = Node.Child(interior, "Wiper");
        float belt = s.BeltY, roof = s.RoofY, rake = s.WindscreenRake;
        // Metres the glass leans back per metre of height. Together with the 0.012 and the bottom
        // and top margins it must agree with the windscreen in CabShell.Build, or rain and blades
        // leave the glass.
        float slope = rake / (roof - belt);
        float wsBottom = belt + 0.04f, wsTop = roof - 0.08f;
        float zb = s.CabFront + 0.012f - (wsBottom - belt) * slope;
        float zt = s.CabFront + 0.012f - (wsTop - belt) * slope;

        // Drops just outside the glass (two layers at slightly different offsets).
        for (int k = 0; k < 2; k++)
        {
            // The second layer tiles at 1.25 instead of 0.9 and lies 14 mm instead of 10 mm off
            // the glass, so the drops do not line up and the two sheets do not share a plane.
            var rain = new MeshBuilder { Transform = toHead, UvScale = 0.9f + k * 0.35f };
            float off = 0.01f + 0.004f * k;
            float wb = s.CabWidth * 0.5f - 0.15f, wt = wb - 0.12f;
            rain.Polygon(new[]
            {
                new Vector3(-wb, wsBottom + 0.02f, zb + off), new Vector3(wb, wsBottom + 0.02f, zb + off),
                new Vector3(wt, wsTop - 0.02f, zt + off), new Vector3(-wt, wsTop - 0.02f, zt + off),
            }, Vector3.UnitZ);
            var r = Node.Inactive(wiper.Transform, k == 0 ? "Rain" : "Rain2");
            PartSet.Attach(r, rain.ToMesh(s.Name + " Rain" + k), pal.Rain);
        }

        // Blades pivot at the bottom of the windscreen; the blade lies along the pivot's local up,
        // and the sweep turns it about the pivot's local z (the windscreen's normal).
        var normal = Vector3.Normalize(new Vector3(0, slope, 1));
        // Runs up along the glass, at a right angle to the normal: the products slope * 1 and 1 *
        // -slope cancel. With slope 0.2 it is about (0, 0.98, -0.20).
        var up = Vector3.Normalize(new Vector3(0, 1, -slope));
        var frameRot = QuaternionUtil.LookRotation(normal, up);
        // The pivots are built below Head, so its rotation is undone first; Head's rotation times
        // headRot * frameRot leaves frameRot, the glass's own orientation.
        var headRot = Quaternion.Inverse(TruckGeometry.HeadRotation(s));
        // At most 1 m, and on low windscreens 95 % of the glass height: 0.8 m of glass gives a
        // 0.76 m blade.
        float length = MathF.Min(1.0f, (wsTop - wsBottom) * 0.95f);
        var blade = new MeshBuilder();
        blade.Box(new Vector3(0, length * 0.5f, 0.015f), new Vector3(0.025f, length, 0.02f));
        blade.Box(new Vector3(0, length * 0.55f, 0.0f), new Vector3(0.012f, length * 0.9f, 0.015f));
        var bladeMesh = blade.ToMesh("WiperBlade");
        var controller = WiperController();
        for (int i = 0; i < 2; i++)
        {
            // The pivots are 1 m apart. A full 1 m blade resting at 80 degrees from upright
            // reaches about 0.985 m sideways, just less than that distance.
            float px = i == 0 ? -0.62f : 0.38f;
            var pivotChassis = new Vector3(px, wsBottom + 0.03f, zb + 0.03f);
            var go = Node.Inactive(wiper.Transform, i == 0 ? "Wiper1" : "Wiper2");
            go.Transform.LocalPosition = Vector3.Transform(pivotChassis, toHead);
            go.Transform.LocalRotation = headRot * frameRot;
            // The turning happens on this child, so the animation leaves the pivot's alignment
            // with the glass alone. Its name has to equal the path in WiperController's curve.
            // Both blades share one mesh and one controller.
            var b = Node.Child(go.Transform, "Blade");
            b.Transform.LocalRotation = QuaternionUtil.Euler(0, 0, WiperRestAngle);
            PartSet.Attach(b, bladeMesh, pal.Plastic);
            go.AddComponent<Animator>().Controller = controller;
            go.AddComponent<Longhaul.Game.Driving.WiperAnim>();
        }
    }

    /// <summary>
    /// The sweep: the blade turns up over the glass and back in 1.2 s; the clip calls StartFrame as a
    /// sweep begins and EndFrame as it ends (the wiper component hides a switched-off blade there).
    /// </summary>
    private static AnimatorController WiperController()
    {
        var clip = new AnimationClip("WiperSweep") { WrapMode = WrapMode.Loop };
        // Goes from -80 degrees at 0 s to 20 at 0.6 s and back to -80 at 1.2 s; equal first and
        // last keys let the loop repeat without a jump.
        clip.SetCurve("Blade", AnimationProperty.LocalEulerZ, new AnimationCurve(
            Keyframe.Smooth(0f, WiperRestAngle), Keyframe.Smooth(WiperSweepSeconds * 0.5f, WiperRestAngle + WiperSweepAngle), Keyframe.Smooth(WiperSweepSeconds, WiperRestAngle)));
        // Events are matched by name, so these strings must agree with the handlers that the wiper
        // component offers.
        clip.AddEvent(0f, "StartFrame");
        clip.AddEvent(WiperSweepSeconds, "EndFrame");
        var controller = new AnimatorController("Wiper");
        controller.AddState("Sweep", clip, loop: true);
        controller.DefaultState = "Sweep";
        return controller;
    }

    public const float WiperSweepSeconds = 1.2f;

    /// <summary>Blade angle at rest (lying along the bottom of the windscreen) and at the end of the sweep.</summary>
    public const float WiperRestAngle = -80f;
    /// <summary>
    /// A swing added to the rest angle, not an absolute angle: the blade turns back at -80 + 100 =
    /// 20 degrees.
    /// </summary>
    public const float WiperSweepAngle = 100f;

    /// <summary>
    /// Creates the lit versions of the lamps as inactive nodes laid over the unlit lenses; showing
    /// a node switches its lamp on. No transform is needed, because Lights hangs on the chassis and
    /// the lamp centres are in that frame.
    /// </summary>
    private static void BuildLights(TruckDesign s, Transform chassis)
    {
        var pal = Palette.Current;
        var lights = Node.Child(chassis, "Lights");
        var head = Node.Inactive(lights.Transform, "HeadLight");
        var hb = new MeshBuilder();
        foreach (float side in new[] { -1f, 1f })
        {
            var c = CabShell.HeadlampCentre(s, side);
            if (s.RoundHeadlights)
            {
                hb.Cylinder(c + new Vector3(-0.13f, 0, -0.01f), c + new Vector3(-0.13f, 0, 0.005f), 0.095f, 10);
                hb.Cylinder(c + new Vector3(0.13f, 0, -0.01f), c + new Vector3(0.13f, 0, 0.005f), 0.095f, 10);
            }
            else hb.Box(c, new Vector3(0.48f, 0.16f, 0.02f));
        }
        PartSet.Attach(head, hb.ToMesh("HeadLamps"), pal.LampWhite);
        // Being a child of HeadLight, the beam is switched together with the lamp meshes.
        // Projector and spot light have the same 70-degree angle and 50 m reach, so change them as
        // a pair.
        var projector = Node.Child(head.Transform, "Projector", new Vector3(0, s.BumperTop, s.BumperFront + 0.1f));
        projector.Transform.LocalRotation = QuaternionUtil.Euler(8, 0, 0);
        var proj = projector.AddComponent<Projector>();
        proj.Material = pal.NewBeam();
        proj.FarClipPlane = 50f;
        proj.FieldOfView = 70f;
        proj.AspectRatio = 1.6f;
        // Shifts bind tighter than the OR, so this is a mask of two layer bits: layers 8 and 9
        // would give 256 + 512 = 768. It keeps the projected beam off truck and trailer.
        proj.IgnoreLayers = 1 << LayerMask.NameToLayer("Vehicle") | 1 << LayerMask.NameToLayer("Trailer");
        var beam = projector.AddComponent<Light>();
        beam.Type = LightType.Spot;
        beam.SpotAngle = 70f;
        beam.Range = 50f;
        beam.Intensity = 1.6f;
        beam.Color = new Color(1f, 0.96f, 0.85f);

        // ChassisParts centres the unlit lenses at FrameRearZ - 0.02, so these lit boxes come out
        // behind them. The X values and ly below repeat the ones used there.
        float rear = s.FrameRearZ - 0.05f;
        float ly = -0.35f;
        Lamp(lights.Transform, "Brake", pal.LampRed, new[] { new Vector3(-1.0f, ly, rear), new Vector3(1.0f, ly, rear) }, new Vector3(0.3f, 0.12f, 0.04f));
        Lamp(lights.Transform, "Reverse", pal.LampWhite, new[] { new Vector3(-0.72f, ly, rear), new Vector3(0.72f, ly, rear) }, new Vector3(0.12f, 0.1f, 0.04f));
        // Rear and front indicator of one side share a mesh, so they blink together when the node
        // is toggled.
        Lamp(lights.Transform, "IndicatorLeft", pal.LampAmber,
            new[] { new Vector3(-1.22f, ly, rear), CabShell.FrontIndicatorCentre(s, -1) }, new Vector3(0.13f, 0.14f, 0.05f));
        Lamp(lights.Transform, "IndicatorRight", pal.LampAmber,
            new[] { new Vector3(1.22f, ly, rear), CabShell.FrontIndicatorCentre(s, 1) }, new Vector3(0.13f, 0.14f, 0.05f));
    }

    /// <summary>
    /// Merges equal boxes at the given centres, in the parent's frame, into one mesh with the lit
    /// material. The node starts inactive, so the lamp is off until something activates it.
    /// </summary>
    internal static GameObject Lamp(Transform parent, string name, Material lit, Vector3[] centres, Vector3 size)
    {
        var go = Node.Inactive(parent, name);
        var b = new MeshBuilder();
        foreach (var c in centres) b.Box(c, size);
        PartSet.Attach(go, b.ToMesh(name), lit);
        return go;
    }

    internal static void BuildShadow(Transform parent, float front, float back, float width, float y)
    {
        var shadow = Node.Child(parent, "Shadow");
        var b = new MeshBuilder { UvScale = 1f };
        float hw = width * 0.5f;
        b.Polygon(new[] { new Vector3(-hw, y, back), new Vector3(hw, y, back), new Vector3(hw, y, front), new Vector3(-hw, y, front) }, Vector3.UnitY);
        // The coordinates set next replace the builder's own and go by corner: rear left, rear
        // right, front right, front left. The count has to equal the quad's four vertices.
        var mesh = b.ToMesh("Shadow");
        // Stretch the blob over the whole quad.
        mesh.Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
        var r = PartSet.Attach(shadow, mesh, Palette.Current.Shadow);
        r.ShadowCasting = ShadowCastingMode.Off;
        r.ReceiveShadows = false;
    }

    /// <summary>
    /// Places wheels in the root frame with the centre one radius up, so the tyres touch the ground
    /// at Y = 0. Models and colliders are parallel trees with equal names and positions, which lets
    /// a wheel be matched to its collider by name. Axles reuse the same left and right meshes.
    /// </summary>
    private static void BuildWheels(TruckDesign s, Transform root)
    {
        var models = Node.Child(root, "Wheel Models");
        var colliders = Node.Child(root, "Wheel Colliders");
        float r = TruckGeometry.WheelRadius, w = TruckGeometry.WheelWidth;
        var frontR = WheelMeshes.Meshes(r, w, false);
        var frontL = Mirrored(r, w, false);
        var rearR = WheelMeshes.Meshes(r, w, true);
        var rearL = Mirrored(r, w, true);
        void Wheel(string name, float x, float z, (Mesh, Mesh) meshes)
        {
            var pos = new Vector3(x, r, z);
            var m = Node.Child(models.Transform, name, pos);
            WheelMeshes.Emit(m, meshes);
            Node.Child(colliders.Transform, name, pos);
        }
        float tx = TruckGeometry.TrackHalf;
        Wheel("FL", -tx, s.FrontAxleZ, frontL);
        Wheel("FR", tx, s.FrontAxleZ, frontR);
        for (int a = 0; a < s.RearAxles; a++)
        {
            float z = s.FirstRearAxleZ - a * s.RearAxleSpacing;
            // The first rear axle has no number and the second is numbered 2, giving RL, RL2, RL3;
            // the invariant culture keeps the names the same on any system.
            string suffix = a == 0 ? "" : (a + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            Wheel("RL" + suffix, -tx + 0.0f, z, rearL);
            Wheel("RR" + suffix, tx - 0.0f, z, rearR);
        }
    }

    /// <summary>A wheel drawn for the left side (outer face towards −X).</summary>
    internal static (Mesh Tyre, Mesh Rim) Mirrored(float r, float w, bool dual, int segments = 12, bool shoulder = true)
    {
        var set = new PartSet();
        // Negating X in the mesh itself turns the outer face to the left, so the wheel nodes need
        // no negative scale. The material lookups below rely on WheelMeshes.Build having used the
        // palette's Rubber and Rim.
        set.Append(WheelMeshes.Build(r, w, dual, segments, null, shoulder), Matrix4x4.CreateScale(-1, 1, 1));
        var pal = Palette.Current;
        return (set[pal.Rubber].ToMesh("TyreL"), set[pal.Rim].ToMesh("RimL"));
    }

    private static void BuildSounds(Transform root)
    {
        var sounds = Node.Child(root, "Sounds");
        // Adds one named source under Sounds. A looping clip has PlayOnAwake set and is created
        // inactive by the calls below, so nothing sounds until its node is activated. One-shot
        // clips do not start by themselves and have to be played by code; AirBrake's node must be
        // activated as well.
        AudioSource Source(string name, string clip, bool loop, bool active, float volume = 1f)
        {
            var go = Node.Child(sounds.Transform, name);
            var a = go.AddComponent<AudioSource>();
            a.Clip = EngineContext.Current.Resources.Load<AudioClip>(clip);
            a.Loop = loop;
            a.Volume = volume;
            a.PlayOnAwake = loop;
            if (!active) go.SetActive(false);
            return a;
        }
        Source("AirBrake", SoundNames.AirBrake1, false, false);
        Source("BrakeOff", SoundNames.BrakeRelease, false, true, 0.7f);
        Source("Retarder", SoundNames.Retarder, true, false, 0.5f);
        Source("Horn", SoundNames.Horn, true, false);
        Source("Stick", SoundNames.LeverClick, false, true, 0.8f);
        Source("Reverse", SoundNames.ReverseBuzzer, true, false, 0.6f);
        Source("Blinker", SoundNames.BlinkerTick, true, false, 0.7f);
    }
}
