using System.Numerics;
using Longhaul.Engine.Raylib;
using Xunit;

namespace Longhaul.EndToEnd.Tests.Rendering;

/// <summary>A spot lamp reaches only the objects inside its cone and range; the others loop over no lamps.</summary>
public sealed class LampCullingTests
{
    // A lamp 7 m up, shining straight down with a 70 degree cone and a 16 m range.
    private static readonly Vector3 Apex = new(0, 7, 0);
    private static readonly Vector3 Down = -Vector3.UnitY;
    private static readonly Vector2 Cone = new(MathF.Cos(35f * MathF.PI / 180f), MathF.Sin(35f * MathF.PI / 180f));

    [Theory]
    [InlineData(0f, 0f, 0.5f, true)]      // right under it
    [InlineData(4.5f, 0f, 0.5f, true)]    // inside the lit circle on the ground (radius about 4.9 m)
    [InlineData(6f, 0f, 0.5f, false)]     // beside the circle
    [InlineData(6f, 0f, 1.5f, true)]      // beside it, but big enough to reach in
    [InlineData(0f, 9f, 0.5f, false)]     // behind the lamp
    [InlineData(0f, -10f, 0.5f, false)]   // below the range
    [InlineData(20f, 6.5f, 0.5f, false)]  // level with the lamp, far out to the side
    [InlineData(0.5f, 7.2f, 1f, true)]    // around the apex itself
    public void Sphere_against_a_spot_cone(float x, float y, float radius, bool lit)
    {
        Assert.Equal(lit, RaylibRenderer.SphereInCone(Apex, Down, Cone, 16f, new Vector3(x, y, 0), radius));
    }
}
