/*
 * Drives SteeringWheelControl through simulated mouse and key input on a PlatformHost and checks
 * the Value it reports: the turned angle over the full lock, held within -1 and 1. Build lays out
 * canvas, group and wheel, applies the settings and runs a frame; DragAround then presses and
 * turns, one frame per move. Prefs.Sensitivity has to be set before Build, which passes it on to
 * the wheel. Mouse positions have y down, but Centre and the stored steerx and steery have y up,
 * hence the 1080 minus y conversions.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.SteeringWheel;

namespace Longhaul.Game.Tests.Platform.SteeringWheel;

public class SteeringWheelTests
{
    private static readonly Vector2 WheelCentre = new(400, 700); // window pixels, y down

    private static SteeringWheelControl Build(PlatformHost h, float resolution = 1.5f)
    {
        Prefs.Resolution = resolution;
        // The driving scene draws the 3D view at the native size divided by the setting.
        h.Context.ScreenInfo.Width = (int)(h.Context.ScreenInfo.WindowWidth / resolution);
        var canvasGo = new GameObject("UI");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var groupGo = new GameObject("SteeeringWheel");
        var group = groupGo.AddComponent<RectTransform>();
        group.SetParent(canvasGo.Transform, false);
        // Stretched over the whole canvas with no margin, so the wheel's bottom-left anchor below
        // is the screen's own corner.
        group.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        var go = new GameObject("Steering Wheel");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(group, false);
        // Anchored at the bottom left: centre at (400, 1080 − 700) in screen pixels.
        rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), new Vector2(WheelCentre.X, 1080 - WheelCentre.Y), new Vector2(260, 260));
        go.AddComponent<Image>();
        var wheel = go.AddComponent<SteeringWheelControl>();
        wheel.maximumSteeringAngle = 200f;
        // The game hands the wheel its saved settings.
        wheel.ApplySettings(Prefs.Sensitivity, Prefs.Resolution);
        h.Step();
        return wheel;
    }

    /// <summary>Presses on the wheel's rim at 3 o'clock and drags clockwise round a centre by a sweep (window pixels).</summary>
    private static void DragAround(PlatformHost h, Vector2 centre, float sweepDegrees, bool release = true)
    {
        // Inside the picture, whose half size is 130, so the press lands on the wheel.
        const float r = 110f;
        // With y down, a growing angle runs clockwise on screen, which is the positive direction
        // of Value.
        Vector2 At(float deg) => centre + new Vector2(MathF.Cos(deg * Mathf.Deg2Rad), MathF.Sin(deg * Mathf.Deg2Rad)) * r;
        h.Input.MoveMouse(At(0));
        h.Input.MouseDown();
        h.Step();
        // At most 5 degrees a frame, so 90 degrees takes 18 moves. A jump past 180 degrees could
        // not be told from a shorter turn the other way.
        int steps = (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 5f);
        for (int i = 1; i <= steps; i++)
        {
            h.Input.MoveMouse(At(sweepDegrees * i / steps));
            h.Step();
        }
        // Left held, the wheel has not begun to return, so the caller can read the full sweep.
        if (!release) return;
        h.Input.MouseUp();
        h.Step();
    }

    /// <summary>
    /// With a maximum of 200 degrees, sensitivities -0.5, 0 and 0.5 give locks of 350, 200 and 100.
    /// The last row turns 150 against a lock of 100, and 1.5 is cut to 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 90f, 90f / 350f)]
    [InlineData(0f, 90f, 90f / 200f)]
    [InlineData(0.5f, 90f, 90f / 100f)]
    [InlineData(-0.5f, -150f, -150f / 350f)]
    [InlineData(0f, 150f, 0.75f)]
    [InlineData(0.5f, 150f, 1f)]
    public void ValueIsTheTurnedAngleOverTheFullLock(float sensitivity, float sweep, float expected)
    {
        using var h = new PlatformHost();
        Prefs.Sensitivity = sensitivity;
        var wheel = Build(h);
        wheel.ApplySettings(Prefs.Sensitivity, Prefs.Resolution);
        DragAround(h, WheelCentre, sweep, release: false);
        Assert.Equal(expected, wheel.Value, 2);
        Assert.Equal(SteeringWheelControl.FullLock(200f, sensitivity), wheel.FullLockAngle, 3);
    }

    [Fact]
    public void TheCentreComesFromThePlainStoreWhenSteerxIsSet()
    {
        using var h = new PlatformHost();
        Prefs.Sensitivity = 0f;
        var elsewhere = new Vector2(700, 500); // window pixels
        PlayerPrefs.SetFloat("steerx", elsewhere.X);
        PlayerPrefs.SetFloat("steery", 1080 - elsewhere.Y);
        var wheel = Build(h);
        Assert.Equal(new Vector2(700, 580), wheel.Centre);
        // Press on the wheel (the only place it hears the pointer) and sweep round the stored centre.
        h.Input.MoveMouse(WheelCentre);
        h.Input.MouseDown();
        h.Step();
        // The press point seen from the stored centre is (-300, 200), a radius of about 361 at
        // about 146 degrees. The sweep goes on from that angle, so the first move brings no jump.
        var start = WheelCentre - elsewhere;
        float r = start.Length(), a0 = MathF.Atan2(start.Y, start.X) * Mathf.Rad2Deg;
        for (int i = 1; i <= 12; i++)
        {
            float a = (a0 + 60f * i / 12) * Mathf.Deg2Rad;
            h.Input.MoveMouse(elsewhere + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r);
            h.Step();
        }
        // 60 of 200 degrees. The press was on the wheel's own centre, so an angle measured from
        // there would not give this result.
        Assert.Equal(60f / 200f, wheel.Value, 2);

        // "steerx" back at 0: the wheel's own centre again.
        PlayerPrefs.SetFloat("steerx", 0f);
        // The change is applied by this call. steery still holds 580, yet the centre returns to
        // 380, so steerx alone decides whether the stored pair counts.
        wheel.ApplySettings(Prefs.Sensitivity, Prefs.Resolution);
        Assert.Equal(new Vector2(400, 380), wheel.Centre);
    }

    /// <summary>
    /// Build divides the screen width by the same resolution it hands to the wheel, so 100 of 200
    /// degrees must read 0.5 at either setting.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void TheRenderSizeDivisorCancelsAgainstTheSmallerRender(float resolution)
    {
        using var h = new PlatformHost();
        Prefs.Sensitivity = 0f;
        var wheel = Build(h, resolution);
        DragAround(h, WheelCentre, 100f, release: false);
        Assert.Equal(0.5f, wheel.Value, 2);
    }

    [Fact]
    public void ItReturnsWhenLetGoAndTheKeysTurnItToo()
    {
        using var h = new PlatformHost();
        Prefs.Sensitivity = 0f;
        var wheel = Build(h);
        wheel.wheelReleasedSpeed = 200f;
        DragAround(h, WheelCentre, 100f);
        float after = wheel.Value;
        // Not 0.5, because DragAround runs a frame after the release and the wheel has already
        // started back.
        Assert.True(after > 0.4f);
        h.Step(60);
        Assert.Equal(0f, wheel.Value, 3);

        h.Input.KeyDown(KeyCode.A);
        h.Step(60);
        Assert.Equal(-1f, wheel.Value, 3);
        // The picture's z angle has the opposite sign to Value: -1 shows as +200.
        Assert.Equal(200f, wheel.Transform.LocalEulerAngles.Z, 1); // picture turned anticlockwise by the lock
        h.Input.KeyUp(KeyCode.A);
        h.Step(90);
        Assert.Equal(0f, wheel.Value, 3);
    }
}
