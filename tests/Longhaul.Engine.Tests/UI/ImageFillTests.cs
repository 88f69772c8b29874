/*
 * Checks the geometry that an Image emits for its filled, sliced and tiled types. MakeFilled
 * builds a 200 × 200 gauge in the middle of the window, steps a frame and returns the draw list;
 * radial fills are then read as triangles and measured by area and probe points, while linear,
 * sliced and tiled ones are read as quads with their corners and UVs. Window y grows downwards, so
 * the top edge has the smaller y.
 */
using System.Numerics;
using Longhaul.Engine.UI;
using static Longhaul.Engine.Tests.UI.UiFixture;

namespace Longhaul.Engine.Tests.UI;

public class ImageFillTests
{
    /// <summary>
    /// The gauge covers x 860 to 1060 and y 440 to 640, and the expected numbers in the tests
    /// follow from that. The step must come after the properties are set, because the list is read
    /// right after it.
    /// </summary>
    private static (UiDrawList List, Image Image) MakeFilled(TestHost t, FillMethod method, int origin, bool clockwise, float amount)
    {
        var canvas = MakeCanvas();
        var rt = Centered("Gauge", canvas.Transform, Vector2.Zero, new Vector2(200, 200));
        var img = rt.GameObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        t.Step();
        return (t.Context.Ui.GetDrawList(), img);
    }

    private static List<(Vector2 A, Vector2 B, Vector2 C)> Triangles(UiDrawList list)
    {
        var tris = new List<(Vector2, Vector2, Vector2)>();
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list.Commands[i];
            // Quad commands are passed over, so a shape emitted as a quad would count as no area.
            // Vertices are read in threes with no index list, so each triangle owns its three
            // corners.
            if (c.Kind != UiCommandKind.Triangles) continue;
            for (int v = c.VertexStart; v < c.VertexStart + c.VertexCount; v += 3)
                tris.Add((list.Vertices[v].Position, list.Vertices[v + 1].Position, list.Vertices[v + 2].Position));
        }
        return tris;
    }

    /// <summary>
    /// Half the absolute cross product of two edges, so the order of the corners does not matter.
    /// </summary>
    private static float Area((Vector2 A, Vector2 B, Vector2 C) t) =>
        MathF.Abs((t.B.X - t.A.X) * (t.C.Y - t.A.Y) - (t.C.X - t.A.X) * (t.B.Y - t.A.Y)) * 0.5f;

    /// <summary>
    /// A point is outside a triangle when it lies left of one edge and right of another. Mixed
    /// signs show that for either winding, and a point exactly on an edge counts as inside.
    /// </summary>
    private static bool Inside(List<(Vector2 A, Vector2 B, Vector2 C)> tris, Vector2 p)
    {
        foreach (var t in tris)
        {
            float d1 = Cross(t.A, t.B, p), d2 = Cross(t.B, t.C, p), d3 = Cross(t.C, t.A, p);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.5f, true)]
    [InlineData(1f, true)]
    [InlineData(0.25f, false)]
    [InlineData(0.5f, false)]
    [InlineData(0.7f, false)]
    [InlineData(1f, false)]
    public void Radial360FromTheTopCoversTheSweptSector(float amount, bool clockwise)
    {
        using var t = new TestHost();
        var (list, _) = MakeFilled(t, FillMethod.Radial360, FillOrigin.Radial360Top, clockwise, amount);
        var tris = Triangles(list);
        // An empty fill must emit no triangles at all, not merely triangles without area.
        if (amount == 0f)
        {
            Assert.Empty(tris);
            return;
        }
        float area = 0f;
        foreach (var tr in tris) area += Area(tr);
        // A square's sector from the edge midpoint: a quarter, a half and the whole hold exactly.
        if (amount is 0.25f or 0.5f or 1f) Assert.Equal(200 * 200 * amount, area, 1);
        var centre = new Vector2(960, 540);
        // Probes at 5, 15, 25 and so on miss the sector edges at 90, 180 and 252 degrees, where
        // rounding could decide. Their radius of 80 keeps them within the half width of 100.
        for (int deg = 5; deg < 360; deg += 10)
        {
            float rad = deg * MathF.PI / 180f;
            // Angles measured as the eye sees them on screen (y down): clockwise from twelve o'clock.
            float sx = MathF.Sin(rad) * (clockwise ? 1 : -1);
            var p = centre + new Vector2(sx * 80, -MathF.Cos(rad) * 80);
            // For 0.25 the limit is 90 degrees: the probe at 85 must be inside and the one at 95
            // outside.
            bool expected = deg < amount * 360f;
            Assert.True(expected == Inside(tris, p), $"{deg} degrees: expected inside={expected}");
        }
    }

    /// <summary>
    /// The last two numbers give the side of the centre that must be filled, with a positive y
    /// meaning below it. The full fill passes 0 because it has no empty side to probe.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Radial180, FillOrigin.Radial180Bottom, true, 0.5f, -1, 1)]
    [InlineData(FillMethod.Radial180, FillOrigin.Radial180Bottom, false, 0.5f, 1, 1)]
    [InlineData(FillMethod.Radial90, FillOrigin.Radial90BottomLeft, true, 0.5f, -1, -1)]
    [InlineData(FillMethod.Radial90, FillOrigin.Radial90TopRight, true, 1f, 0, 0)]
    public void EdgeAndCornerRadialFillsCoverTheirShare(FillMethod method, int origin, bool clockwise, float amount, int sideX, int sideY)
    {
        using var t = new TestHost();
        var (list, _) = MakeFilled(t, method, origin, clockwise, amount);
        var tris = Triangles(list);
        float area = 0f;
        foreach (var tr in tris) area += Area(tr);
        Assert.Equal(200 * 200 * amount, area, 1);
        if (sideX != 0)
        {
            // The filled part lies on the expected side of the centre (window y grows downwards).
            var probe = new Vector2(960 + sideX * 60, 540 + sideY * 60);
            // The mirror image of the probe through the centre. It must be empty, which catches a
            // fill of the right size on the wrong side.
            var other = new Vector2(960 - sideX * 60, 540 - sideY * 60);
            Assert.True(Inside(tris, probe));
            Assert.False(Inside(tris, other));
        }
    }

    /// <summary>
    /// A fill of 0.3 keeps 60 of the 200 pixels and 0.25 keeps 50. Origin 0 starts at the left or
    /// the bottom, origin 1 at the right or the top.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.3f, 900, 440, 60, 200)]
    [InlineData(FillMethod.Horizontal, 1, 0.3f, 960 + 100 - 60, 440, 60, 200)]
    [InlineData(FillMethod.Vertical, 0, 0.25f, 860, 640 - 50, 200, 50)]
    [InlineData(FillMethod.Vertical, 1, 0.25f, 860, 440, 200, 50)]
    public void LinearFillsCutTheQuadAndItsUvs(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var t = new TestHost();
        var (list, _) = MakeFilled(t, method, origin, true, amount);
        Assert.Equal(1, list.Count);
        var c = list.Commands[0];
        Assert.Equal(UiCommandKind.Quad, c.Kind);
        // P0 is the top-left, P2 the bottom-right (window pixels).
        if (method == FillMethod.Horizontal) x = origin == 0 ? 860 : x;
        Assert.Equal(x, c.P0.X, 2);
        Assert.Equal(y, c.P0.Y, 2);
        Assert.Equal(x + w, c.P2.X, 2);
        Assert.Equal(y + h, c.P2.Y, 2);
        // The UV span must shrink along with the quad, so the fill cuts the picture off and does
        // not squeeze it. V is larger at the top, hence the reversed subtraction.
        float uSpan = c.Uv1.X - c.Uv0.X, vSpan = c.Uv0.Y - c.Uv3.Y;
        Assert.Equal(method == FillMethod.Horizontal ? amount : 1f, uSpan, 4);
        Assert.Equal(method == FillMethod.Vertical ? amount : 1f, vSpan, 4);
    }

    [Fact]
    public void FillAmountIsClampedAndChangingItRebuildsOnlyThatImage()
    {
        using var t = new TestHost();
        var (_, img) = MakeFilled(t, FillMethod.Radial360, FillOrigin.Radial360Top, true, 0.5f);
        var other = Centered("Other", img.Canvas!.Transform, new Vector2(400, 0), new Vector2(50, 50)).GameObject.AddComponent<Image>();
        t.Step();
        // Taken after the second image has been built, so its first build is not counted.
        long before = t.Context.Ui.Stats.GraphicRebuilds;
        img.FillAmount = 2f;
        Assert.Equal(1f, img.FillAmount);
        img.FillAmount = -1f;
        Assert.Equal(0f, img.FillAmount);
        t.Step();
        // Two changes to one image within a frame cost a single rebuild, and the untouched image
        // adds none.
        Assert.Equal(before + 1, t.Context.Ui.Stats.GraphicRebuilds);
        _ = other;
    }

    [Fact]
    public void SlicedImageKeepsBordersAtSpritePixels()
    {
        using var t = new TestHost();
        var canvas = MakeCanvas();
        var rt = Centered("Panel", canvas.Transform, Vector2.Zero, new Vector2(400, 100));
        var img = rt.GameObject.AddComponent<Image>();
        var tex = new Texture2D(64, 64);
        img.Sprite = Sprite.Create(tex, new Vector4(16, 16, 16, 16));
        img.Type = ImageType.Sliced;
        t.Step();
        var list = t.Context.Ui.GetDrawList();
        // Borders on all four sides cut the image into three columns by three rows.
        Assert.Equal(9, list.Count);
        // Rows are emitted from the bottom up, so the top row starts at index 6. The panel begins
        // at (760, 490) and a 16 pixel border ends at (776, 506), which is 16 / 64 = 0.25 of the
        // texture.
        var topLeft = list.Commands[6];
        Assert.Equal(760, topLeft.P0.X, 2);
        Assert.Equal(490, topLeft.P0.Y, 2);
        Assert.Equal(776, topLeft.P2.X, 2);
        Assert.Equal(506, topLeft.P2.Y, 2);
        Assert.Equal(0.25f, topLeft.Uv1.X, 4);
        Assert.Same(tex, topLeft.Texture);
    }
}

/// <summary>
/// Tiling repeats the sprite at its own pixel size and crops the tiles that run past the edge, quad
/// and UVs alike.
/// </summary>
public class TiledImageTests
{
    [Fact]
    public void TiledImageRepeatsTheSpriteAndCutsTheLastTiles()
    {
        using var t = new TestHost();
        var ui = UiBuilder.Canvas("Canvas");
        var img = ui.Image("Road", Place.Center(0, 0, 250, 100), Sprite.Create(new Texture2D(100, 64)));
        img.Type = ImageType.Tiled;
        t.Step();
        var list = t.Context.Ui.GetDrawList();
        // 2.5 tiles across, 100/64 = 1.56 rows: 3 x 2 quads.
        Assert.Equal(6, list.Count);
        // The last tile is cropped both ways: 250 − 200 leaves 50 of 100 pixels across, and 100 −
        // 64 leaves 36 of 64 in height.
        var last = list.Commands[5];
        Assert.Equal(0.5f, last.Uv1.X, 4);
        Assert.Equal(36f / 64f, last.Uv1.Y, 4);
        Assert.Equal(960 + 125, last.P1.X, 2);
    }
}
