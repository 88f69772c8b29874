/*
 * Puts known world points through the matrices that ViewMath builds and checks where they land.
 * View times Perspective gives the drawing matrix, and EngineViewProj turns it into one that
 * accepts engine coordinates, which both Clip and Frustum.Set take. Model matrices go through
 * ModelToGl and are compared with mirroring the transformed point. It is all arithmetic, with no
 * window or graphics context.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.Raylib;

namespace Longhaul.EndToEnd.Tests.Pieces;

/// <summary>The engine's left-handed frame drawn through OpenGL's right-handed one: what is ahead stays ahead, right stays right.</summary>
public sealed class ViewMathTests
{
    /// <summary>
    /// Divides by W to get normalised coordinates, where −1 to 1 is visible. The point must not lie
    /// in the camera's own plane, where W is zero.
    /// </summary>
    private static Vector3 Clip(Vector3 world, in Matrix4x4 engineViewProj)
    {
        var c = Vector4.Transform(new Vector4(world, 1), engineViewProj);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    [InlineData(-35f, 20f)]
    public void A_point_ahead_is_centred_and_a_point_to_the_right_lands_right(float yaw, float pitch)
    {
        var rot = Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180f, pitch * MathF.PI / 180f, 0);
        // A position off the origin on every axis makes a lost or mirrored translation show up.
        var pos = new Vector3(3, 2, -5);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var vp = ViewMath.EngineViewProj(ViewMath.View(pos, rot) * ViewMath.Perspective(60, 16f / 9f, 0.3f, 100));

        var ahead = Clip(pos + fwd * 10, vp);
        Assert.Equal(0f, ahead.X, 3);
        Assert.Equal(0f, ahead.Y, 3);
        Assert.InRange(ahead.Z, -1f, 1f);
        Assert.True(Clip(pos + fwd * 10 + right, vp).X > 0.05f, "right of the view is not on the right of the screen");
        Assert.True(Clip(pos + fwd * 10 + up, vp).Y > 0.05f, "up is not up on the screen");
        // Depth runs from −1 at the near plane to +1 at the far one.
        Assert.Equal(-1f, Clip(pos + fwd * 0.3f, vp).Z, 3);
        Assert.Equal(1f, Clip(pos + fwd * 100f, vp).Z, 3);
    }

    [Fact]
    public void Model_matrices_mirror_z_and_nothing_else()
    {
        var m = Matrix4x4.CreateScale(2) * Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, 0.1f) * Matrix4x4.CreateTranslation(1, 2, 3);
        var gl = ViewMath.ModelToGl(m);
        var p = new Vector3(0.3f, -0.7f, 1.1f);
        var engine = Vector3.Transform(p, m);
        // Compared without a tolerance: mirroring only flips the sign of Z, so doing it in the
        // matrix or afterwards gives the same floats.
        Assert.Equal(ViewMath.Mirror(engine), Vector3.Transform(p, gl));
    }

    [Fact]
    public void The_frustum_keeps_what_is_in_view_and_drops_what_is_behind_or_beyond()
    {
        var vp = ViewMath.EngineViewProj(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60, 1, 0.3f, 100));
        var f = new Frustum();
        f.Set(vp);
        Assert.True(f.Intersects(new Bounds(new Vector3(0, 0, 10), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, -10), Vector3.One)));
        Assert.False(f.Intersects(new Bounds(new Vector3(0, 0, 150), Vector3.One)));
        // With a 60 degree view the half-width 10 ahead is 10 × tan 30°, about 5.8, so a small box
        // at X = 30 is well outside.
        Assert.False(f.Intersects(new Bounds(new Vector3(30, 0, 10), Vector3.One)));
        // A large box that only reaches into the view is kept.
        Assert.True(f.Intersects(new Bounds(new Vector3(30, 0, 10), new Vector3(60, 1, 1))));
        // Centred 2 behind the camera with radius 3, the sphere reaches 1 ahead, past the near
        // plane at 0.3. The next one, centred 5 behind, stops 2 short of the camera.
        Assert.True(f.IntersectsSphere(new Vector3(0, 0, -2), 3f));
        Assert.False(f.IntersectsSphere(new Vector3(0, 0, -5), 3f));
    }
}
