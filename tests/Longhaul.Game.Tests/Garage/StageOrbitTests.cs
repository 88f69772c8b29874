using System.Numerics;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Tests.Garage;

/// <summary>The stage camera: it keeps the preview in view, turns with a drag on the picture and ignores drags elsewhere.</summary>
public class StageOrbitTests
{
    private const string View = "UI/SettingsPanel/Garage/TruckDetail/";

    [Theory]
    [InlineData("Stage", true)]
    [InlineData("Options", false)]
    public void ADragTurnsTheViewOnlyWhenItStartsOnThePicture(string start, bool turns)
    {
        using var s = new GarageScene().Load();
        s.Detail.SetTruck();
        var orbit = s.Find("Assets/TruckDetail/Camera").GetComponent<StageOrbit>()!;
        orbit.idleSpeed = 0f;
        s.Host.Step(2);
        float yaw = orbit.yaw;
        var from = s.Host.ScreenCenter(View + start);
        s.Host.Input.MoveMouse(from);
        s.Host.Input.MouseDown();
        for (int i = 1; i <= 10; i++)
        {
            s.Host.Input.MoveMouse(from + new Vector2(i * 12f, 0f));
            s.Host.Step(1);
        }
        s.Host.Input.MouseUp();
        s.Host.Step(1);
        Assert.Equal(turns, MathF.Abs(orbit.yaw - yaw) > 10f);

        // Whatever the drag did, the camera looks at the preview from its distance.
        var cam = orbit.Transform;
        var centre = s.Detail.truck!.Transform.Position + new Vector3(0, orbit.height, 0);
        Assert.Equal(orbit.distance, Vector3.Distance(cam.Position, centre), 3);
        var toCentre = Vector3.Normalize(centre - cam.Position);
        Assert.True(Vector3.Dot(toCentre, cam.Forward) > 0.999f);
    }
}
