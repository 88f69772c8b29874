using System.Numerics;

namespace Longhaul.Engine.Tests.Rendering;

/// <summary>The sun's shadow map holds still while the view drifts a little, moves on past a step, and leads a moving view.</summary>
public sealed class ShadowVolumeTests
{
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f));
    private const float Radius = 30f, Frame = 1f / 60f;

    [Theory]
    [InlineData(1f, 0f, 0f, false)]      // a metre sideways
    [InlineData(0f, 0f, 5.5f, false)]    // just inside the step (6 m at a 30 m radius)
    [InlineData(0f, 0f, 6.5f, true)]     // just past it
    [InlineData(4.5f, 0f, 4.5f, true)]   // 6.4 m on the diagonal
    [InlineData(0f, 20f, 0f, false)]     // straight up: the map is level, height does not move it
    public void The_map_moves_only_when_the_view_leaves_its_step(float dx, float dy, float dz, bool moves)
    {
        var v = new ShadowVolume();
        Assert.True(v.Update(Vector3.Zero, Sun, Radius, 0f));
        var before = v.Centre;
        Assert.Equal(moves, v.Update(new Vector3(dx, dy, dz), Sun, Radius, 0f));
        if (!moves) Assert.Equal(before, v.Centre);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(1.0f, true)]
    [InlineData(20f, true)]
    public void A_turning_sun_draws_the_map_again_past_half_a_degree(float degrees, bool moves)
    {
        var v = new ShadowVolume();
        v.Update(Vector3.Zero, Sun, Radius, 0f);
        var axis = Vector3.Normalize(Vector3.Cross(Sun, Vector3.UnitY));
        var turned = Vector3.Transform(Sun, Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f));
        Assert.Equal(moves, v.Update(Vector3.Zero, turned, Radius, 0f));
    }

    [Fact]
    public void A_new_shadow_distance_places_the_map_afresh()
    {
        var v = new ShadowVolume();
        v.Update(Vector3.Zero, Sun, Radius, 0f);
        Assert.True(v.Update(Vector3.Zero, Sun, Radius * 1.5f, 0f));
        Assert.Equal(Radius * 1.5f, v.Radius);
    }

    /// <summary>Drives the view along +X at a speed for a few seconds; the map's centre, minus where the view is.</summary>
    private static (ShadowVolume V, float Lead, float Gap) Drive(float speed, float seconds = 4f)
    {
        var v = new ShadowVolume();
        var p = Vector3.Zero;
        float most = 0f, gap = 0f;
        for (float t = 0; t < seconds; t += Frame)
        {
            p += Vector3.UnitX * speed * Frame;
            if (v.Update(p, Sun, Radius, Frame)) most = Math.Max(most, v.Centre.X - p.X);
            gap = Math.Max(gap, MathF.Abs(v.Centre.X - p.X));
        }
        return (v, most, gap);
    }

    [Theory]
    [InlineData(8f)]     // town speed
    [InlineData(16.7f)]  // 60 km/h
    [InlineData(25f)]    // 90 km/h
    public void A_moving_view_is_led_further_the_faster_it_goes_and_never_left_behind(float speed)
    {
        var slow = Drive(speed * 0.5f);
        var fast = Drive(speed);
        Assert.True(fast.Lead > slow.Lead, $"{fast.Lead} at {speed} m/s, {slow.Lead} at half");
        Assert.True(fast.Lead <= Radius * ShadowVolume.MostLead + 1e-3f);
        // The view stays within the map's middle: never further off than a step and the most lead.
        Assert.True(fast.Gap <= Radius * (ShadowVolume.StepShare + ShadowVolume.MostLead) + speed * Frame, $"{fast.Gap}");
    }

    [Fact]
    public void A_camera_cut_is_not_taken_for_speed()
    {
        var v = new ShadowVolume();
        v.Update(Vector3.Zero, Sun, Radius, Frame);
        // The view jumps 500 m in one frame (a new camera), then stands.
        Assert.True(v.Update(new Vector3(500f, 0f, 0f), Sun, Radius, Frame));
        Assert.Equal(500f, v.Centre.X, 3);
    }
}
