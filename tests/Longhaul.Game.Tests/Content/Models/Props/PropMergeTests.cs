/*
 * Draws props into PartSet objects, which gather geometry per material, and checks the result
 * through part counts, triangle counts and bounds. One test merges many transformed props into a
 * single set; the other draws each named prop alone at the origin and measures its lowest point.
 */
using System.Numerics;
using Longhaul.Game.Content.Models.Builders;
using Longhaul.Game.Content.Models.Props;

namespace Longhaul.Game.Tests.Content.Models.Props;

/// <summary>Props merge per map section into one mesh per material, placed where they were drawn.</summary>
public class PropMergeTests
{
    [Fact]
    public void ManyPropsMergeIntoFewMeshes()
    {
        using var h = new ContentHost();
        var section = new PartSet();
        int drawnTriangles = 0;
        for (int i = 0; i < 40; i++)
        {
            var one = new PartSet();
            PropModels.Draw(i % 2 == 0 ? "TreePine" : "TreeBroadleaf", one, Matrix4x4.Identity);
            drawnTriangles += one.TriangleCount;
            // Rotation comes before translation, so each tree turns about its own origin and then
            // moves to x = i * 10, z = 100.
            PropModels.Draw(i % 2 == 0 ? "TreePine" : "TreeBroadleaf", section, Matrix4x4.CreateRotationY(i) * Matrix4x4.CreateTranslation(i * 10f, 0, 100f));
        }
        PropModels.Draw("FuelStation", section, Matrix4x4.CreateTranslation(-50, 0, 0));
        // Forty trees and a station: bark, leaves, needles plus the station's handful of materials.
        Assert.InRange(section.Parts.Count, 3, 12);
        // The running total covers the trees only, so the station's triangles must push the merged
        // set above it.
        Assert.True(section.TriangleCount > drawnTriangles);
        var bark = section.Parts.First(p => p.Material.Name == "Bark").Builder.ComputeBounds();
        Assert.InRange(bark.Min.X, -1f, 1f);
        // The last tree, i = 39, stands at x = 390, and the first at 0. Lost or doubled transforms
        // would move these bounds.
        Assert.InRange(bark.Max.X, 389f, 391f);
        Assert.InRange(bark.Min.Z, 99f, 101f);
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void EveryPropStandsOnTheGround(string name)
    {
        using var h = new ContentHost();
        var set = new PartSet();
        PropModels.Draw(name, set, Matrix4x4.Identity);
        float minY = float.MaxValue;
        // The lowest point over all materials counts; a single part may well hang higher.
        foreach (var (_, b) in set.Parts) minY = MathF.Min(minY, b.ComputeBounds().Min.Y);
        Assert.InRange(minY, -0.05f, 0.05f);
    }

    public static IEnumerable<object[]> Names() => PropModels.Names.Select(n => new object[] { n });
}
