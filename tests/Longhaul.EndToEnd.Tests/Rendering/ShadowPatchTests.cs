using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.Raylib;
using Xunit;

namespace Longhaul.EndToEnd.Tests.Rendering;

/// <summary>
/// Each frame only the shadow-map texels under last frame's moving casters are copied back from the
/// cache, so the patch must cover every texel such a caster can have drawn.
/// </summary>
public sealed class ShadowPatchTests
{
    // A sun straight overhead over a 20 m square drawn into 100 x 100 texels, built like the renderer's.
    private static Matrix4x4 LightOverhead()
    {
        var view = Matrix4x4.CreateLookAt(Vector3.Zero, -Vector3.UnitY, Vector3.UnitZ) * Matrix4x4.CreateTranslation(0, 0, -20f);
        return view * ViewMath.Ortho(10f, 10f, 0f, 40f);
    }

    private static RaylibRenderer.TexelRect PatchOf(float x) =>
        RaylibRenderer.Patch(new Bounds { Center = new Vector3(x, 1f, 0f), Extents = Vector3.One }, LightOverhead(), 100);

    [Fact]
    public void Patch_covers_the_box_seen_from_the_sun_and_stays_on_the_map()
    {
        // A 2 m box in the middle covers texels 45..55; the patch adds a 2-texel margin.
        Assert.Equal(new RaylibRenderer.TexelRect(43, 43, 57, 57), PatchOf(0f));

        // Reaching over an edge: clamped to the map, 0.5 m (2.5 texels) inside plus the margin.
        var edge = PatchOf(-9.5f);
        Assert.True(edge.X0 == 0 || edge.X1 == 100, $"clamped to an edge: {edge}");
        Assert.Equal(10, edge.X1 - edge.X0);
        Assert.Equal((43, 57), (edge.Y0, edge.Y1));

        // Wholly off the map: nothing to copy.
        Assert.True(PatchOf(30f).IsEmpty);
    }
}
