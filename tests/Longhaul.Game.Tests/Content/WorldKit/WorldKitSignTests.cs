using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Tests.Content;

namespace Longhaul.Game.Tests.Content.WorldKit;

/// <summary>Road signs: their lines painted into shared pages, readable from the front, the name left and the distance right.</summary>
public class WorldKitSignTests
{
    private static bool IsInk(Color32 c) => c.R > 200 && c.G > 200 && c.B > 200;

    /// <summary>Ink pixels of a line's slot between two fractions of its width.</summary>
    private static int InkBetween(Texture2D page, Vector2 uv0, Vector2 uv1, float from, float to)
    {
        int n = 0;
        int y0 = (int)(uv0.Y * page.Height), y1 = (int)(uv1.Y * page.Height);
        int x0 = (int)((uv0.X + (uv1.X - uv0.X) * from) * page.Width), x1 = (int)((uv0.X + (uv1.X - uv0.X) * to) * page.Width);
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) if (IsInk(page.GetPixel(x, y))) n++;
        return n;
    }

    [Fact]
    public void ANameGoesLeftItsDistanceRightAndTheMiddleStaysClear()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var m = new WorldMaterials();
        var (mat, uv0, uv1) = m.Signs.Line("Quebec 320 km");
        var page = (Texture2D)mat.MainTexture!;
        Assert.Same(m.Sign, mat);
        Assert.True(InkBetween(page, uv0, uv1, 0f, 0.3f) > 100);
        Assert.True(InkBetween(page, uv0, uv1, 0.7f, 1f) > 100);
        Assert.Equal(0, InkBetween(page, uv0, uv1, 0.35f, 0.65f));
        // A line without a distance starts at the left and leaves the right clear.
        var (_, a0, a1) = m.Signs.Line("Toronto");
        Assert.True(InkBetween(page, a0, a1, 0f, 0.25f) > 100);
        Assert.Equal(0, InkBetween(page, a0, a1, 0.4f, 1f));
        // The slots do not overlap.
        Assert.True(a0.Y >= uv1.Y || a1.Y <= uv0.Y);
    }

    [Fact]
    public void EveryCityNameAndDistanceHasItsOwnLetters()
    {
        var text = string.Join(" ", Enum.GetNames<Longhaul.Game.Garage.Custom.Cities>()) + " 0123456789 km , . - FUEL REPAIR";
        Assert.All(text, c => Assert.True(SignFont.Has(c), $"no letter for '{c}'"));
        // Letters differ from each other: a copy-and-paste slip would make two the same.
        var shapes = text.Distinct().Where(c => c != ' ').Select(c => string.Concat(Enumerable.Range(0, 35).Select(i => SignFont.Ink(c, i % 5, i / 5) ? '#' : '.'))).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
    }

    [Fact]
    public void TextReadsLeftToRightFromInFrontOfTheSign()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var m = new WorldMaterials();
        var sign = Scenery.RoadSign(m, new[] { "Quebec 320 km", "Ottawa 145 km" });
        var face = sign.GetComponentsInChildren<MeshFilter>().Single(f => f.GameObject.GetComponent<MeshRenderer>()!.SharedMaterial == m.Sign).SharedMesh!;
        // Seen from +Z looking back along -Z, the viewer's left is +X: the start of the text (small u) must be there.
        int start = 0, end = 0;
        for (int i = 1; i < face.Uv.Length; i++)
        {
            if (face.Uv[i].X < face.Uv[start].X) start = i;
            if (face.Uv[i].X > face.Uv[end].X) end = i;
        }
        Assert.True(face.Vertices[start].X > face.Vertices[end].X, "the text is mirrored");
        // The first line is the top one.
        var first = m.Signs.Line("Quebec 320 km");
        float topY = face.Vertices.Max(v => v.Y);
        for (int i = 0; i < face.Vertices.Length; i++)
        {
            if (MathF.Abs(face.Vertices[i].Y - topY) < 1e-3f) Assert.InRange(face.Uv[i].Y, first.Uv0.Y - 1e-4f, first.Uv1.Y + 1e-4f);
        }
        Assert.All(face.Normals, n => Assert.True(n.Z > 0.99f));
    }

    [Fact]
    public void LinesShareSlotsAndSpillOntoANewPageWhenOneIsFull()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("Empty");
        var m = new WorldMaterials();
        var again = m.Signs.Line("Yukon 900 km");
        Assert.Equal(again, m.Signs.Line("Yukon 900 km"));
        Material? last = null;
        for (int i = 0; i < 60; i++) last = Scenery.RoadSign(m, new[] { $"Place {i} {i * 10} km" }).GetComponentsInChildren<MeshRenderer>()
            .Select(r => r.SharedMaterial).First(x => x!.Name.StartsWith("Sign", StringComparison.Ordinal));
        Assert.Equal(2, m.SignPageCount);
        Assert.NotSame(m.Sign, last);
        Assert.Contains(last!, m.All);
        Assert.NotSame(m.Sign.MainTexture, last!.MainTexture);
        // Everything else about the second page is the first one's: it lights and switches the same.
        Assert.Equal(m.Sign.Shader, last.Shader);
    }
}
