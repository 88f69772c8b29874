/*
 * Draws what rides on a trailer's frame: walls, tanks, cargo and machines, built from boxes,
 * cylinders, cones and frustums in a PartSet that is indexed by material. BuildBody picks the
 * shape by the trailer's name and takes its main sizes from the TrailerDesign; closed bodies go
 * through BoxBody, stake-sided ones through Stakes, gravel through Heap and the transporter's
 * cargo through Car. In these coordinates x runs across the trailer, y up from the floor and +z
 * towards the nose, with z = 0 at mid-length. Nothing is returned: the geometry stays in the
 * PartSet until TrailerModels.Build emits it. TrailerPhysics repeats several heights used here for
 * its hull box, so the two must change together.
 */
using System.Numerics;
using Longhaul.Game.Content.Models.Builders;

namespace Longhaul.Game.Content.Models.Trailers;

public static partial class TrailerModels
{
    /// <summary>The body and load of each trailer type, in the trailer's frame (floor at y = 0).</summary>
    private static void BuildBody(TrailerDesign s, PartSet p)
    {
        var pal = Palette.Current;
        float hw = s.Width * 0.5f, len = s.Length, h = s.Height;
        float front = s.Front, rear = s.Rear;
        // The match is exact and there is no default case: a name without a case adds nothing, and
        // the trailer comes out as a bare chassis. The names must equal those in
        // TrailerModels.Design.
        switch (s.Name)
        {
            case "CurtainSide":
            {
                // Eight bays give seven ribs a side; on the default 13.6 m length they stand 1.7 m
                // apart.
                BoxBody(p, s, pal.Tarp, pal.TarpWhite, ribs: 8);
                break;
            }
            // The trailing space belongs to the name, here and in Design. Trimming it in one place
            // alone would lose either this body or the type's own height and load.
            case "Refrigerated ":
            {
                BoxBody(p, s, pal.TarpWhite, pal.TarpWhite, ribs: 0);
                // Cooling unit on the front wall.
                p[pal.Plastic].BevelBox(new Vector3(0, h - 0.7f, front + 0.22f), new Vector3(1.9f, 1.1f, 0.42f), 0.15f);
                // The slats are centred at front + 0.44 because the cooling unit's face lies at
                // front + 0.43 (0.22 plus half of 0.42); closer in they would sink into it.
                for (int i = 0; i < 5; i++) p[pal.DarkMetal].Box(new Vector3(0, h - 0.95f + i * 0.12f, front + 0.44f), new Vector3(1.5f, 0.04f, 0.02f));
                // One box through the whole body makes the stripe on both sides: it is 2 cm wider
                // than the trailer, so it shows outside the walls, and 0.4 m shorter, so its ends
                // stay hidden inside them.
                p[pal.Named("Stripe", 0.1f, 0.45f, 0.75f)].Box(new Vector3(0, 0.45f, 0), new Vector3(s.Width + 0.02f, 0.25f, len - 0.4f));
                break;
            }
            case "Container":
            {
                var c = p[pal.Container];
                // The container is 0.6 m shorter than the trailer, so its corners, ridges and door
                // bars are placed from cl and not from front and rear.
                float cl = len - 0.6f;
                c.Box(new Vector3(0, h * 0.5f + 0.05f, 0), new Vector3(s.Width - 0.04f, h, cl));
                // Corrugated sides.
                int n = 28;
                for (int i = 0; i < n; i++)
                {
                    // The half step centres each ridge in its own slot: with cl = 12.2 the slots
                    // are about 0.44 m wide and the first ridge sits 0.22 m from the rear end,
                    // clear of the corner posts.
                    float z = -cl * 0.5f + cl * (i + 0.5f) / n;
                    c.Box(new Vector3(-hw + 0.01f, h * 0.5f + 0.05f, z), new Vector3(0.04f, h - 0.2f, 0.18f));
                    c.Box(new Vector3(hw - 0.01f, h * 0.5f + 0.05f, z), new Vector3(0.04f, h - 0.2f, 0.18f));
                }
                foreach (float sx in new[] { -1f, 1f })
                {
                    foreach (float sz in new[] { -1f, 1f })
                    {
                        p[pal.DarkMetal].Box(new Vector3(sx * (hw - 0.06f), h * 0.5f + 0.05f, sz * (cl * 0.5f - 0.06f)), new Vector3(0.14f, h + 0.02f, 0.14f));
                    }
                }
                // Door bars on the rear.
                for (int i = 0; i < 4; i++) p[pal.Steel].Box(new Vector3(-0.9f + i * 0.6f, h * 0.5f + 0.05f, -cl * 0.5f - 0.03f), new Vector3(0.05f, h - 0.3f, 0.04f));
                break;
            }
            case "FoodTank":
            case "CementTank":
            {
                bool cement = s.Name == "CementTank";
                var m = p[cement ? pal.Cement : pal.Chrome];
                float r = cement ? 1.15f : 1.05f;
                // The tank's axis lies one radius plus 0.25 m up, which leaves the shell 0.25 m
                // above the floor whichever radius is chosen.
                float y = r + 0.25f;
                float z0 = front - 0.5f, z1 = rear + 0.7f;
                // The shell needs no caps, as the two cones below start on its end rims with the
                // same radius and 16 segments and narrow to 55 percent over 0.4 m. Change the rims
                // or segment count in all three calls together.
                m.Cylinder(new Vector3(0, y, z0 - 0.4f), new Vector3(0, y, z1 + 0.4f), r, 16, caps: false);
                m.Cone(new Vector3(0, y, z0 - 0.4f), new Vector3(0, y, z0), r, r * 0.55f, 16);
                m.Cone(new Vector3(0, y, z1 + 0.4f), new Vector3(0, y, z1), r, r * 0.55f, 16);
                if (cement)
                {
                    // Hoppers under the tank.
                    for (int i = 0; i < 3; i++)
                    {
                        float z = z0 - 1.8f - i * 2.9f;
                        // The wide rim starts inside the tank so that no gap shows: with r = 1.15
                        // it lies at y = 0.94, while the shell at x = 0.9 is down at about 0.68.
                        m.Cone(new Vector3(0, y - r * 0.4f, z), new Vector3(0, 0.05f, z), 0.9f, 0.2f, 10);
                    }
                }
                else
                {
                    // The bands are 2 cm larger in radius than the shell, otherwise they would
                    // coincide with its surface.
                    for (int i = 0; i < 4; i++) p[pal.Steel].Cylinder(new Vector3(0, y, z0 - 1.5f - i * 2.6f), new Vector3(0, y, z0 - 1.6f - i * 2.6f), r + 0.02f, 16);
                    p[pal.DarkMetal].Box(new Vector3(0, 0.12f, 0), new Vector3(1.6f, 0.2f, len - 1.6f));
                }
                // Walkway and ladder.
                p[pal.Steel].Box(new Vector3(0, y + r + 0.03f, (z0 + z1) * 0.5f), new Vector3(0.5f, 0.04f, z0 - z1 - 1.0f));
                for (int i = 0; i < 3; i++)
                {
                    float hz = z0 - 1.5f - i * 3.2f;
                    p[pal.DarkMetal].Cylinder(new Vector3(0, y + r + 0.05f, hz), new Vector3(0, y + r + 0.15f, hz), 0.25f, 8);
                }
                p[pal.Steel].Box(new Vector3(-0.35f, y, z1 - 0.2f), new Vector3(0.05f, 2 * r, 0.05f));
                p[pal.Steel].Box(new Vector3(0.35f, y, z1 - 0.2f), new Vector3(0.05f, 2 * r, 0.05f));
                break;
            }
            case "Woods":
            {
                // The 2.0 m stakes set the height of this type's hull in TrailerPhysics; the logs
                // reach only 1.32 m.
                Stakes(p, s, 2.0f, 6);
                var wood = p[pal.Wood];
                var end = p[pal.WoodEnd];
                for (int stack = 0; stack < 2; stack++)
                {
                    // The logs are at most 3.1 m long, so on a 13 m trailer the stacks cover z =
                    // 1.75 to 4.85 and -4.75 to -1.65 and stay apart.
                    float zc = stack == 0 ? front - 3.2f : rear + 3.3f;
                    for (int row = 0; row < 3; row++)
                    {
                        // Rows of five, four and three logs, twelve to a stack.
                        int count = 5 - row;
                        for (int k = 0; k < count; k++)
                        {
                            // Centring each row on x = 0 shifts it half a pitch against the one
                            // below, so logs lie over the grooves: row 0 starts at -0.92, row 1 at
                            // -0.69.
                            float x = (k - (count - 1) * 0.5f) * 0.46f;
                            float y = 0.26f + row * 0.42f;
                            float lz = 2.8f + ((k + row) % 2) * 0.3f;
                            // The bark is left open at the ends because the next two calls close
                            // it with 1 cm discs in the cut-wood material.
                            wood.Cylinder(new Vector3(x, y, zc + lz * 0.5f), new Vector3(x, y, zc - lz * 0.5f), 0.22f, 7, caps: false);
                            end.Cylinder(new Vector3(x, y, zc + lz * 0.5f), new Vector3(x, y, zc + lz * 0.5f + 0.01f), 0.22f, 7);
                            end.Cylinder(new Vector3(x, y, zc - lz * 0.5f - 0.01f), new Vector3(x, y, zc - lz * 0.5f), 0.22f, 7);
                        }
                    }
                }
                break;
            }
            case "FlatBed":
            {
                Stakes(p, s, 0.5f, 8);
                // Steel beams under straps and a row of crates.
                for (int i = 0; i < 4; i++) p[pal.Steel].Box(new Vector3(-0.6f + i * 0.4f, 0.2f, front - 3.5f), new Vector3(0.3f, 0.36f, 5.5f));
                // Three beams lie over the gaps of the four below: the lower layer's top is at 0.2
                // + 0.18 = 0.38, exactly where this layer starts.
                for (int i = 0; i < 3; i++) p[pal.Steel].Box(new Vector3(-0.4f + i * 0.4f, 0.56f, front - 3.5f), new Vector3(0.3f, 0.36f, 5.5f));
                // The crates' top at 1.2 m is the hull height TrailerPhysics uses for this type.
                // At a pitch of 1.6 m and 1.4 m deep they keep 0.2 m gaps.
                for (int i = 0; i < 3; i++) p[pal.Wood].Box(new Vector3(0, 0.6f, rear + 1.2f + i * 1.6f), new Vector3(2.1f, 1.2f, 1.4f));
                // The straps lie at 0.76 to 0.80, just over the upper beams' top at 0.74, and
                // their z steps stay within the beams' 5.5 m.
                for (int i = 0; i < 4; i++) p[pal.Yellow].Box(new Vector3(0, 0.78f, front - 1.3f - i * 1.5f), new Vector3(s.Width + 0.04f, 0.04f, 0.06f));
                break;
            }
            case "CarTransporter":
            {
                var frame = p[pal.Steel];
                float upper = 2.0f;
                for (int i = 0; i <= 6; i++)
                {
                    // Dividing by 6 for seven posts puts the first at front - 0.5 and the last at
                    // rear + 0.5; on 14.5 m they stand 2.25 m apart.
                    float z = front - 0.5f - i * (len - 1.0f) / 6f;
                    frame.Box(new Vector3(-hw + 0.08f, upper * 0.5f, z), new Vector3(0.1f, upper, 0.1f));
                    frame.Box(new Vector3(hw - 0.08f, upper * 0.5f, z), new Vector3(0.1f, upper, 0.1f));
                }
                frame.Box(new Vector3(-hw + 0.08f, upper, 0), new Vector3(0.12f, 0.12f, len - 0.8f));
                frame.Box(new Vector3(hw - 0.08f, upper, 0), new Vector3(0.12f, 0.12f, len - 0.8f));
                // These runways carry the upper cars: centred at 0.7 and 0.5 m wide, they reach
                // under the wheels that Car puts at x = 0.78.
                frame.Box(new Vector3(-0.7f, upper - 0.05f, 0), new Vector3(0.5f, 0.06f, len - 0.8f));
                frame.Box(new Vector3(0.7f, upper - 0.05f, 0), new Vector3(0.5f, 0.06f, len - 0.8f));
                string[] colors = { "CarRed", "CarBlue", "CarWhite", "CarBlack", "CarSilver", "CarGreen" };
                // Indexed by the same counter as the names above, so both arrays need the same
                // length and order.
                float[][] rgb = { new[] { 0.7f, 0.08f, 0.06f }, new[] { 0.1f, 0.25f, 0.6f }, new[] { 0.9f, 0.9f, 0.9f }, new[] { 0.06f, 0.06f, 0.07f }, new[] { 0.65f, 0.66f, 0.68f }, new[] { 0.1f, 0.4f, 0.2f } };
                int c = 0;
                for (int deck = 0; deck < 2; deck++)
                {
                    for (int k = 0; k < 3; k++)
                    {
                        // Cars are 4.1 m long, so the 4.4 m pitch leaves 0.3 m between bumpers.
                        float z = front - 2.4f - k * 4.4f;
                        float y = deck == 0 ? 0.05f : upper + 0.0f;
                        var mat = pal.Named(colors[c], rgb[c][0], rgb[c][1], rgb[c][2], 0.7f);
                        Car(p, mat, new Vector3(0, y, z));
                        // The counter runs on across the decks, so the six cars take six different
                        // colours; the wrap keeps the index valid if more cars are added.
                        c = (c + 1) % colors.Length;
                    }
                }
                break;
            }
            case "OpenTop":
            {
                var wall = p[pal.Named("OpenTopGreen", 0.16f, 0.36f, 0.22f, 0.3f)];
                float wh = 1.6f;
                wall.Box(new Vector3(-hw + 0.04f, wh * 0.5f, 0), new Vector3(0.08f, wh, len - 0.2f));
                wall.Box(new Vector3(hw - 0.04f, wh * 0.5f, 0), new Vector3(0.08f, wh, len - 0.2f));
                wall.Box(new Vector3(0, wh * 0.5f, front - 0.14f), new Vector3(s.Width, wh, 0.08f));
                wall.Box(new Vector3(0, wh * 0.5f, rear + 0.14f), new Vector3(s.Width, wh, 0.08f));
                // Nine posts need eight steps, from front - 0.6 to rear + 0.6; the loop after this
                // one mirrors them on the other side.
                for (int i = 0; i < 9; i++) p[pal.DarkMetal].Box(new Vector3(-hw - 0.01f, wh * 0.5f, front - 0.6f - i * (len - 1.2f) / 8f), new Vector3(0.05f, wh, 0.1f));
                for (int i = 0; i < 9; i++) p[pal.DarkMetal].Box(new Vector3(hw + 0.01f, wh * 0.5f, front - 0.6f - i * (len - 1.2f) / 8f), new Vector3(0.05f, wh, 0.1f));
                // The heap starts 0.25 m below the rim, so its edge is hidden by the walls, and
                // rises to 1.8 m, 0.2 m above them. Its 2.3 m width just fits the 2.34 m between
                // the walls.
                Heap(p[pal.Gravel], new Vector3(0, wh - 0.25f, 0), s.Width - 0.2f, len - 0.5f, 0.45f);
                break;
            }
            case "Tipper":
            {
                var yel = p[pal.Yellow];
                float th = 1.7f;
                // Four floor corners come first, then the four rim corners in the same order: rear
                // left, rear right, front right, front left. The floor is 0.4 m narrower than the
                // rim, which slopes the sides. Hexahedron gets the bare array, so keep this order.
                var v = new[]
                {
                    new Vector3(-hw + 0.2f, 0.1f, rear + 0.2f), new Vector3(hw - 0.2f, 0.1f, rear + 0.2f), new Vector3(hw - 0.2f, 0.1f, front - 0.3f), new Vector3(-hw + 0.2f, 0.1f, front - 0.3f),
                    new Vector3(-hw, th, rear + 0.1f), new Vector3(hw, th, rear + 0.1f), new Vector3(hw, th, front - 0.2f), new Vector3(-hw, th, front - 0.2f),
                };
                yel.Hexahedron(v);
                for (int i = 0; i < 6; i++) p[pal.DarkMetal].Box(new Vector3(0, th * 0.5f, front - 0.8f - i * (len - 1.4f) / 5f), new Vector3(s.Width + 0.02f, 0.08f, 0.08f));
                p[pal.Steel].Cylinder(new Vector3(0, 0.1f, front - 0.35f), new Vector3(0, th + 0.3f, front - 0.35f), 0.12f, 8);
                Heap(p[pal.Gravel], new Vector3(0, th - 0.05f, 0), s.Width - 0.3f, len - 0.8f, 0.5f);
                break;
            }
            case "Gooseneck":
            {
                // An excavator on the low deck.
                var yel = p[pal.Yellow];
                // The low deck lies DeckDrop below the floor, and the machine's heights are
                // counted from it. Its z values are fixed numbers, so a change of Length or
                // KingpinBack moves the deck and neck but not the load.
                float y = -s.DeckDrop;
                p[pal.DarkMetal].Box(new Vector3(-0.8f, y + 0.35f, -1.5f), new Vector3(0.6f, 0.7f, 4.2f));
                p[pal.DarkMetal].Box(new Vector3(0.8f, y + 0.35f, -1.5f), new Vector3(0.6f, 0.7f, 4.2f));
                yel.Box(new Vector3(0, y + 1.2f, -1.8f), new Vector3(2.3f, 1.0f, 2.8f));
                yel.Box(new Vector3(-0.5f, y + 2.1f, -1.0f), new Vector3(1.0f, 1.0f, 1.1f));
                p[pal.Glass].Box(new Vector3(-0.5f, y + 2.2f, -0.44f), new Vector3(0.9f, 0.7f, 0.02f));
                yel.Box(new Vector3(0.5f, y + 2.2f, 1.4f), new Vector3(0.35f, 0.35f, 3.6f));
                yel.Box(new Vector3(0.5f, y + 1.3f, 3.1f), new Vector3(0.3f, 1.8f, 0.3f));
                p[pal.DarkMetal].Frustum(new Vector3(0.5f, y + 0.3f, 3.2f), new Vector3(1.0f, 0.6f, 0.7f), 1.1f, 0.9f);
                break;
            }
            case "Overweight":
            {
                float y = -s.DeckDrop;
                var m = p[pal.Named("Transformer", 0.3f, 0.36f, 0.4f, 0.4f)];
                m.BevelBox(new Vector3(0, y + 1.5f, -1.2f), new Vector3(2.7f, 3.0f, 5.5f), 0.2f);
                // The fins run through the block and stand out 5 cm a side, being 2.8 m wide
                // against 2.7 m.
                for (int i = 0; i < 6; i++) p[pal.DarkMetal].Box(new Vector3(0, y + 1.5f, -3.6f + i * 0.95f), new Vector3(2.8f, 2.6f, 0.12f));
                // The insulators end 3.9 m above the deck, the same top TrailerPhysics gives the
                // hull of this type.
                for (int i = 0; i < 3; i++) p[pal.Named("Insulator", 0.55f, 0.3f, 0.15f, 0.6f)].Cylinder(new Vector3(-0.8f + i * 0.8f, y + 3.0f, -1.2f), new Vector3(-0.8f + i * 0.8f, y + 3.9f, -1.2f), 0.14f, 8);
                // Oversize boards front and back.
                p[pal.Yellow].Box(new Vector3(0, y + 0.5f, rear + 0.25f), new Vector3(s.Width, 0.4f, 0.04f));
                // This board stands on the neck, which is not lowered, so its height leaves out
                // the deck offset that the rear board has.
                p[pal.Yellow].Box(new Vector3(0, 0.5f, front - 0.1f), new Vector3(s.Width, 0.4f, 0.04f));
                for (int i = 0; i < 3; i++) p[pal.Yellow].Box(new Vector3(0, y + 3.01f, -3.4f + i * 2.2f), new Vector3(2.8f, 0.04f, 0.08f));
                break;
            }
        }
    }

    /// <summary>
    /// Builds a closed box body from the design's width, height and length. The ribs argument
    /// counts bays, not ribs: the loop skips both ends, where corner posts stand, so 8 gives seven
    /// ribs a side and 0 or 1 gives none.
    /// </summary>
    private static void BoxBody(PartSet p, TrailerDesign s, Engine.Material sides, Engine.Material roof, int ribs)
    {
        var pal = Palette.Current;
        float hw = s.Width * 0.5f, h = s.Height, len = s.Length;
        p[sides].Box(new Vector3(0, h * 0.5f + 0.05f, 0), new Vector3(s.Width - 0.02f, h - 0.1f, len - 0.1f));
        // The roof's upper face lies at h + 0.05, the height TrailerPhysics uses for hulls without
        // a height of their own.
        p[roof].Box(new Vector3(0, h + 0.02f, 0), new Vector3(s.Width, 0.06f, len));
        var frame = p[pal.Steel];
        frame.Box(new Vector3(-hw + 0.02f, 0.08f, 0), new Vector3(0.06f, 0.14f, len));
        frame.Box(new Vector3(hw - 0.02f, 0.08f, 0), new Vector3(0.06f, 0.14f, len));
        frame.Box(new Vector3(-hw + 0.02f, h - 0.05f, 0), new Vector3(0.06f, 0.1f, len));
        frame.Box(new Vector3(hw - 0.02f, h - 0.05f, 0), new Vector3(0.06f, 0.1f, len));
        foreach (float sz in new[] { -1f, 1f })
        {
            foreach (float sx in new[] { -1f, 1f })
            {
                frame.Box(new Vector3(sx * (hw - 0.03f), h * 0.5f, sz * (len * 0.5f - 0.04f)), new Vector3(0.08f, h, 0.1f));
            }
        }
        for (int i = 1; i < ribs; i++)
        {
            float z = -len * 0.5f + len * i / ribs;
            // The ribs' outer face is 1 cm outside the nominal width, level with the rails and 2
            // cm proud of the wall.
            frame.Box(new Vector3(-hw + 0.005f, h * 0.5f, z), new Vector3(0.03f, h - 0.1f, 0.06f));
            frame.Box(new Vector3(hw - 0.005f, h * 0.5f, z), new Vector3(0.03f, h - 0.1f, 0.06f));
        }
        // Rear doors with their bars.
        for (int i = 0; i < 4; i++) frame.Box(new Vector3(-0.9f + i * 0.6f, h * 0.5f, -len * 0.5f - 0.02f), new Vector3(0.05f, h - 0.3f, 0.04f));
    }

    /// <summary>
    /// Sets count pairs of posts from front - 0.5 to rear + 0.5, plus a headboard. At least two are
    /// needed: with one, the spacing below becomes 0 / 0 and the position is not a number. Eight on
    /// a 13.6 m trailer stand 1.8 m apart.
    /// </summary>
    private static void Stakes(PartSet p, TrailerDesign s, float height, int count)
    {
        var pal = Palette.Current;
        float hw = s.Width * 0.5f;
        for (int i = 0; i < count; i++)
        {
            float z = s.Front - 0.5f - i * (s.Length - 1.0f) / (count - 1);
            p[pal.DarkMetal].Box(new Vector3(-hw + 0.05f, height * 0.5f, z), new Vector3(0.08f, height, 0.08f));
            p[pal.DarkMetal].Box(new Vector3(hw - 0.05f, height * 0.5f, z), new Vector3(0.08f, height, 0.08f));
        }
        // The headboard is 2 m high whatever the height of the stakes.
        p[pal.DarkMetal].Box(new Vector3(0, 1.0f, s.Front - 0.15f), new Vector3(s.Width, 2.0f, 0.08f));
    }

    /// <summary>
    /// Takes the middle of the heap's base and lifts it by half the height, since Frustum is placed
    /// by its centre. The sides narrow to 55 percent of the width and 80 percent of the length, so
    /// a 2.3 by 12 m base ends at about 1.27 by 9.6 m.
    /// </summary>
    private static void Heap(MeshBuilder b, Vector3 baseCentre, float width, float length, float height) =>
        b.Frustum(baseCentre + new Vector3(0, height * 0.5f, 0), new Vector3(width, height, length), width * 0.55f, length * 0.8f);

    /// <summary>A small car shape (the transporter's load and traffic share the look).</summary>
    internal static void Car(PartSet p, Engine.Material paint, Vector3 at)
    {
        // The position passed in is the point on the ground under the car's middle: wheel centres
        // and wheel radius are both 0.32, so the tyres touch y = 0 there.
        var pal = Palette.Current;
        p[paint].Box(at + new Vector3(0, 0.45f, 0), new Vector3(1.75f, 0.55f, 4.1f));
        p[paint].Frustum(at + new Vector3(0, 0.95f, -0.2f), new Vector3(1.6f, 0.45f, 2.2f), 1.35f, 1.5f, -0.1f);
        // The glass is slightly wider than the painted cabin but shorter and lower, so it comes
        // through at the sides and stays inside the paint at the front, back and roof.
        p[pal.Glass].Frustum(at + new Vector3(0, 0.96f, -0.2f), new Vector3(1.62f, 0.38f, 2.0f), 1.38f, 1.4f, -0.1f);
        foreach (float x in new[] { -0.78f, 0.78f })
        {
            foreach (float z in new[] { -1.3f, 1.3f }) p[pal.Rubber].Cylinder(at + new Vector3(x - 0.1f, 0.32f, z), at + new Vector3(x + 0.1f, 0.32f, z), 0.32f, 8);
        }
    }
}
