/*
 * Drives the orbit camera frame by frame through an OrbitRig and checks its numbers. A test sets
 * fields on the orbit or scripts touches and the mouse, steps the frames, and then reads the zoom,
 * the angles or the camera's place. Requested values such as distance change at once, while
 * m_orbitDistance and the heading ease towards their targets, so tests of those run for seconds. A
 * press needs a step of its own before the move, so that the movement is measured from a known
 * point.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Cameras;

namespace Longhaul.Game.Tests.Cameras;

public class CameraMouseOrbitTests
{
    private static readonly Vector2 Centre = new(960, 540);

    [Fact]
    public void WithoutATrailerItRestsTenMetresBackAt15DegreesAndTheLowerLimitDriftsUp()
    {
        using var r = new OrbitRig();
        r.Step();
        Assert.False(r.Orbit.isTrailerAttached);
        Assert.Equal(0f, r.Orbit._distance);
        // The limit moves from the configured −20 to −20 + 10 × 0.45 (at 60 frames a second its rate
        // of 100 per second takes it there within the frame), and follows the zoom out.
        r.Step();
        Assert.Equal(-15.5f, r.Orbit.minVerticalAngle, 3);
        r.Orbit.m_orbitY = -18f;
        r.Step();
        Assert.Equal(-15.5f, r.Orbit.m_orbitY, 3);
        // At twice the distance the limit rises further: −20 + 20 × 0.45 = −11.
        r.Orbit.distance = 20f;
        r.Step();
        Assert.Equal(-11f, r.Orbit.minVerticalAngle, 3);
        r.Orbit.distance = 10f;
        r.Orbit.m_orbitY = 15f;
        // Four seconds let the eased distance and tilt settle before they are compared.
        r.Seconds(4f);
        Assert.Equal(-15.5f, r.Orbit.minVerticalAngle, 2);
        Assert.Equal(-20f, r.Orbit.orjYlimit);
        Assert.Equal(10f, r.Orbit.m_orbitDistance, 2);
        Assert.Equal(15f, r.Orbit.y, 2);
        // Where the camera stands: behind and above the truck, by the aimed rotation.
        var expected = r.Truck.Transform.Position + Vector3.Transform(new Vector3(0, 1.2f, -10f), QuaternionUtil.Euler(15f, 0f, 0f));
        Assert.True(Vector3.Distance(expected, r.Camera.Transform.Position) < 0.02f, $"camera at {r.Camera.Transform.Position}, expected {expected}");
        Assert.Equal(15f, r.Camera.Transform.EulerAngles.X, 1);
    }

    /// <summary>
    /// The expected figures fit 15 × (1 − k / 100), held between 0 and 12. At 30° k is 58.3, which
    /// leaves 6.25; at 52° it is 101.1, so nothing is added from there on.
    /// </summary>
    [Theory]
    [InlineData(0f, 12f)]     // looking along the trailer: 80 % of its minimum
    [InlineData(30f, 6.25f)]  // k = 30 / 180 × 350
    [InlineData(-30f, 6.25f)] // the same from the other side, through the wrap at 360°
    [InlineData(52f, 0f)]
    [InlineData(120f, 0f)]
    [InlineData(175f, 0f)]
    public void TheTrailerPushesTheCameraBackOnlyWhileItLooksAlongIt(float viewYaw, float extra)
    {
        using var r = new OrbitRig(trailerMinDistance: 15);
        r.Step();
        Assert.True(r.Orbit.isTrailerAttached);
        Assert.Equal(15f, r.Orbit.trailerMinDistance);
        r.Orbit.m_orbitX = viewYaw;
        r.Seconds(5f);
        // _distance is the extra for the trailer alone; the eased total is the chosen zoom of 10
        // plus this extra, for example 22 when looking straight along the trailer.
        Assert.Equal(extra, r.Orbit._distance, 0.05f);
        Assert.Equal(10f + extra, r.Orbit.m_orbitDistance, 0.05f);
    }

    [Fact]
    public void SetTrailerFollowsTheSavedCouplingFlag()
    {
        using var r = new OrbitRig(trailerMinDistance: 15);
        r.Step();
        Assert.Equal(12f, r.Orbit._distance);
        // Writing the flag is followed by an explicit SetTrailer call, after which the extra
        // distance is 0 with no frame in between. Only the camera's actual distance needs time to
        // come back to 10.
        Longhaul.Game.Core.Prefs.IsTrailerContacted = false;
        r.Orbit.SetTrailer();
        Assert.False(r.Orbit.isTrailerAttached);
        Assert.Equal(0f, r.Orbit._distance);
        r.Seconds(3f);
        Assert.Equal(10f, r.Orbit.m_orbitDistance, 1);
    }

    /// <summary>Both fingers come down on the orbit area, then move apart (or together) in one frame.</summary>
    [Theory]
    [InlineData(100f, 5f)]   // −10 m, then held at the nearest zoom
    [InlineData(40f, 6f)]
    [InlineData(-60f, 16f)]  // pinching in backs the camera off
    public void PinchZoomsByATenthOfTheGapChange(float spread, float expected)
    {
        using var r = new OrbitRig();
        r.Step();
        // The fingers start 200 pixels apart and each moves half the spread. For 40 the gap grows
        // to 240, so the zoom goes from 10 to 10 − 40 × 0.1 = 6; for 100 it would reach 0 and is
        // held at 5.
        var a = Centre - new Vector2(100, 0);
        var b = Centre + new Vector2(100, 0);
        r.Input.TouchDown(0, a);
        r.Input.TouchDown(1, b);
        r.Step();
        Assert.True(r.Area.IsPressed);
        r.Input.TouchMove(0, a - new Vector2(spread / 2, 0));
        r.Input.TouchMove(1, b + new Vector2(spread / 2, 0));
        r.Step();
        Assert.Equal(expected, r.Orbit.distance, 3);
        // Zooming does not turn the view.
        Assert.Equal(0f, r.Orbit.m_orbitX);
    }

    [Fact]
    public void OneFingerMovingWhileTheOtherRestsDragsAndDoesNotZoom()
    {
        using var r = new OrbitRig();
        r.Step();
        r.Input.TouchDown(0, Centre);
        r.Input.TouchDown(1, Centre + new Vector2(300, 0));
        r.Step();
        // Two fingers are down but only one moves, and that must count as a drag although the gap
        // between them changes. It turns the view by 40 × 5 × 0.065 = 13° and lowers the tilt by
        // 10 × 2.5 × 0.065 = 1.625°.
        r.Input.TouchMove(0, Centre + new Vector2(40, 10));
        r.Step();
        Assert.Equal(10f, r.Orbit.distance);
        Assert.Equal(40f * 5f * 0.065f, r.Orbit.m_orbitX, 3);
        Assert.Equal(15f - 10f * 2.5f * 0.065f, r.Orbit.m_orbitY, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void TheDragTurnsInProportionToTheResolutionDivisor(float resolution)
    {
        using var r = new OrbitRig(resolution);
        r.Step();
        r.Input.TouchDown(0, Centre);
        r.Step();
        r.Input.TouchMove(0, Centre + new Vector2(50, 0));
        r.Step();
        // The same 50 pixels turn the view 16.25° at a divisor of 1 and 32.5° at 2, because the
        // divisor multiplies both drag speeds.
        Assert.Equal(50f * 5f * resolution * 0.065f, r.Orbit.m_orbitX, 3);
        Assert.Equal(5f * resolution, r.Orbit._horizontalSpeed, 4);
        Assert.Equal(2.5f * resolution, r.Orbit._verticalSpeed, 4);
    }

    [Fact]
    public void AFingerThatDidNotGoDownOnTheOrbitAreaDoesNotTurnTheView()
    {
        using var r = new OrbitRig();
        // With the area inactive, the touch at the centre has nothing to press, so the later
        // movement must leave both angles at their starting values.
        r.Area.GameObject.SetActive(false);
        r.Step();
        r.Input.TouchDown(0, Centre);
        r.Step();
        r.Input.TouchMove(0, Centre + new Vector2(80, 30));
        r.Step();
        Assert.Equal(0f, r.Orbit.m_orbitX);
        Assert.Equal(15f, r.Orbit.m_orbitY);
    }

    [Fact]
    public void TheWheelZoomsAndTheRightButtonDragsOnTheArea()
    {
        using var r = new OrbitRig();
        r.Step();
        r.Input.Scroll(2f);
        r.Step();
        // One wheel notch is 0.1 on the axis, times the zoom speed 10.
        Assert.Equal(10f - 2f * 0.1f * 10f, r.Orbit.distance, 3);
        // The pointer gets to the centre in a frame of its own before the button goes down, so
        // that jump is not part of the drag. Button 1 is the right one.
        r.Input.MoveMouse(Centre);
        r.Step();
        r.Input.MouseDown(1);
        r.Step();
        r.Input.MoveMouse(Centre + new Vector2(30, 0));
        r.Step();
        r.Input.MouseUp(1);
        r.Step();
        Assert.True(r.Orbit.m_orbitX > 0f, $"the right-button drag did not turn the view ({r.Orbit.m_orbitX})");
    }

    [Fact]
    public void TheCameraNeverDipsUnderTheRoad()
    {
        using var r = new OrbitRig();
        r.Step();
        // Drag the tilt as low as it goes and far out: the aimed position lies well under the road.
        r.Orbit.distance = 30f;
        r.Orbit.orjYlimit = -60f;
        r.Orbit.minVerticalAngle = -60f;
        r.Orbit.m_orbitY = -60f;
        float lowest = float.MaxValue;
        for (int i = 0; i < 240; i++)
        {
            // The tilt is pushed down again before every step, because the camera may raise it to
            // its lower limit, and that limit itself drifts with the zoom.
            r.Orbit.m_orbitY = -60f;
            r.Step();
            // Keeps the lowest height of all 240 frames, so a short dip on the way counts as much
            // as the final position.
            lowest = MathF.Min(lowest, r.Camera.Transform.Position.Y);
        }
        Assert.True(lowest >= 0.39f, $"the camera went down to y = {lowest:F2}");
    }

    [Theory]
    [InlineData(350f, 10f)]
    [InlineData(10f, 350f)]
    [InlineData(0f, 90f)]
    [InlineData(0f, 270f)]
    public void TheViewFollowsTheTrucksHeadingAlongTheShorterArc(float from, float to)
    {
        using var r = new OrbitRig();
        r.Truck.Transform.Rotation = QuaternionUtil.Euler(0, from, 0);
        r.Step();
        // The first step must take over the truck's heading as it stands, without easing, or the
        // arc measured below would start from the wrong angle.
        Assert.Equal(from, r.Orbit.wantedYawRotationAngle, 1);
        r.Truck.Transform.Rotation = QuaternionUtil.Euler(0, to, 0);
        // DeltaAngle gives the signed shorter way: 350 to 10 is +20, 10 to 350 is −20, and 0 to
        // 270 is −90.
        float arc = Mathf.DeltaAngle(from, to);
        float last = 0f;
        for (int i = 0; i < 180; i++)
        {
            r.Step();
            float turned = Mathf.DeltaAngle(from, r.Orbit.wantedYawRotationAngle);
            // Checked on every frame: the turn has the sign of the shorter arc, apart from a tiny
            // tolerance near zero, and its size does not shrink.
            Assert.True(MathF.Sign(turned) == MathF.Sign(arc) || MathF.Abs(turned) < 1e-3f, $"turned {turned:F1}° the long way round towards {to}");
            Assert.True(MathF.Abs(turned) >= MathF.Abs(last) - 1e-3f, "the heading swung back");
            last = turned;
        }
        Assert.Equal(0f, Mathf.DeltaAngle(r.Orbit.wantedYawRotationAngle, to), 0);
    }

    [Fact]
    public void ClearingOrbitFreezesTheCamera()
    {
        using var r = new OrbitRig();
        r.Seconds(1f);
        r.Orbit.orbit = false;
        var pos = r.Camera.Transform.Position;
        var rot = r.Camera.Transform.Rotation;
        // Both causes of movement are tried at once, a truck that moves away and a wheel turn that
        // would otherwise zoom in by 3 m. The camera must keep exactly the same position and
        // rotation.
        r.Truck.Transform.Position += new Vector3(5, 0, 20);
        r.Input.Scroll(3f);
        r.Seconds(1f);
        Assert.Equal(pos, r.Camera.Transform.Position);
        Assert.Equal(rot, r.Camera.Transform.Rotation);
        Assert.Equal(10f, r.Orbit.distance);
    }
}
