/*
 * Exercises TruckList.Drive and SetNavTruck on the GarageScene fixture by calling them directly,
 * without clicks. Drive has three outcomes here: nothing changes for the truck already driven, a
 * coupled trailer refuses the switch with a warning, and otherwise the old truck object is
 * destroyed and a new one takes over its place, gauges, camera and trailer. State passes through
 * the static Prefs, where fuel and damage belong to the truck that CurrentTruck names, so the
 * order of writes to CurrentTruck matters. A job is stored before Load, so that the scene starts
 * with its trailer.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.Tests.Core;

namespace Longhaul.Game.Tests.Garage;

/// <summary>Switching trucks in place, and the menu's nav truck.</summary>
public class DriveTests
{
    /// <summary>
    /// Goes through the Init on the main camera at each call, so after a switch it returns the new
    /// truck. Tests that compare must keep the old reference in a local before calling Drive.
    /// </summary>
    private static GameObject DrivenTruck() => GameObject.FindWithTag("MainCamera")!.GetComponent<Init>()!.truck!;

    [Fact]
    public void DrivingTheTruckAlreadyDrivenChangesNothing()
    {
        using var s = new GarageScene().Load();
        var before = DrivenTruck();
        s.List.SetList();
        s.List.Drive("Renault");
        Assert.Same(before, DrivenTruck());
        Assert.False(before.IsDestroyed);
        Assert.True(s.Card("Renault").Find("Header/Driving")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ACoupledTrailerStopsTheSwitchWithTheWarning()
    {
        using var s = new GarageScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: true);
        s.Load();
        Prefs.SetTruckBought("Daf");
        var before = DrivenTruck();
        s.List.SetList();
        s.List.Drive("Daf");
        Assert.True(s.Active("UI/SettingsPanel/Garage/Warn"));
        // A refused switch must leave no half-done state: the preference, the truck object and the
        // card marker are all checked as unchanged.
        Assert.Equal("Renault", Prefs.CurrentTruck);
        Assert.Same(before, DrivenTruck());
        Assert.False(s.Card("Daf").Find("Header/Driving")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void TheNewTruckTakesThePlaceTheGaugesAndTheWaitingTrailer()
    {
        using var s = new GarageScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: false);
        s.Load();
        Prefs.SetTruckBought("Daf");
        Prefs.Gear = "Manual";
        // The incoming truck's own stored fuel and condition.
        Prefs.CurrentTruck = "Daf";
        // These writes go to whichever truck CurrentTruck names, which is why it points at the Daf
        // for a moment. It has to be back on Renault, the truck standing in the scene, before the
        // switch.
        Prefs.Fuel = 0.35f;
        Prefs.TruckDamage = 0.6f;
        Prefs.CurrentTruck = "Renault";

        var old = DrivenTruck();
        var place = old.Transform.Position;
        var turn = old.Transform.Rotation;
        // 0.8 differs from the 0.35 stored for the Daf, so the later check can tell whose fuel was
        // saved: the gauge reading has to end up under Renault.
        s.Find("UI/DashBoard/Fuel/Radial").GetComponent<Image>()!.FillAmount = 0.8f;
        s.List.SetList();
        s.List.ShowDetail("Daf");
        s.List.Drive("Daf");

        Assert.True(old.IsDestroyed);
        Assert.Equal("Daf", Prefs.CurrentTruck);
        var made = DrivenTruck();
        Assert.Equal("Daf", made.Name);
        Assert.Same(s.Find("Truck").Transform, made.Transform.Parent);
        Assert.True(Vector3.Distance(place, made.Transform.Position) < 1e-3f);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows a turn of about 1.6 degrees.
        Assert.True(Quaternion.Dot(turn, made.Transform.Rotation) > 0.9999f);
        var car = made.GetComponent<CarController>()!;
        Assert.Same(car, s.Init.Car);
        Assert.Same(made.Transform, Camera.Main!.GetComponent<VehicleCameraController>()!.target);
        Assert.True(car.engineRunning);
        // Follows from Gear being "Manual" above: the stored gear setting has to reach the newly
        // made controller.
        Assert.False(car.automaticGear);

        // The outgoing truck kept the gauge's fuel; the damage gauge shows the new truck's own.
        Prefs.CurrentTruck = "Renault";
        Assert.Equal(0.8f, Prefs.Fuel, 4);
        Prefs.CurrentTruck = "Daf";
        Assert.Equal(0.6f, s.Find("UI/DashBoard/TruckDamage/Radial").GetComponent<Image>()!.FillAmount, 4);

        // The waiting trailer and its wheels answer to the new controller; the coupling point is live.
        var trailer = GameObject.FindWithTag("Trailer")!;
        Assert.Same(car, trailer.GetComponent<Trailer>()!.carController);
        var wheels = trailer.Transform.Find("Wheel Colliders")!;
        // Without this check an empty wheel list would let the loop below pass without testing
        // anything.
        Assert.True(wheels.ChildCount > 0);
        for (int i = 0; i < wheels.ChildCount; i++) Assert.Same(car, wheels.GetChild(i).GetComponent<VehicleWheel>()!.carController);
        Assert.True(made.Transform.Find("Static")!.GameObject.ActiveSelf);

        // The traffic spawner moved along; the markers moved; the detail view closed.
        Assert.NotNull(made.Transform.Find("TrafficSpawner"));
        Assert.False(s.Card("Renault").Find("Header/Driving")!.GameObject.ActiveSelf);
        Assert.True(s.Card("Daf").Find("Header/Driving")!.GameObject.ActiveSelf);
        Assert.False(s.Active("UI/SettingsPanel/Garage/Garage/Detail"));
        // The nav truck of the new truck is built.
        Assert.NotNull(GameObject.Find("Daf/Chassis(Clone)"));

        // The scene runs on with the new truck.
        s.Host.Step(30);
        Assert.False(made.IsDestroyed);
    }

    [Theory]
    [InlineData("Low", false)]
    [InlineData("Medium", true)]
    [InlineData("High", true)]
    public void TheNewTrucksPaintKeepsItsHighlightsExceptAtLowQuality(string quality, bool highlights)
    {
        using var s = new GarageScene().Load();
        Prefs.SetTruckBought("Volvo");
        // Quality is stored after the scene has loaded, so the paint has to follow the setting in
        // force at the moment of the switch.
        Prefs.Quality = quality;
        s.List.SetList();
        s.List.Drive("Volvo");
        var made = DrivenTruck();
        foreach (var part in new[] { "Chassis/Body", "Chassis/Head" })
        {
            var m = made.Transform.Find(part)!.GetComponent<MeshRenderer>()!.SharedMaterial!;
            Assert.Equal(!highlights, m.IsKeywordEnabled(TruckList.NoSpecular));
            // The -1 matches neither expected value, so a material that falls back to it fails at
            // any quality.
            Assert.Equal(highlights ? 1f : 0f, m.GetFloat(TruckList.SpecularFloat, -1f));
        }
    }

    [Fact]
    public void TheNavTruckIsBuiltOnceStrippedAndOnTheMenusLayer()
    {
        using var s = new GarageScene().Load();
        s.List.SetNavTruck("Renault");
        // The repeated call is the point of the test: it must find the nav truck already there and
        // not build a second one. Only scene roots are counted, because the driven truck has the
        // same name but sits under the Truck object.
        s.List.SetNavTruck("Renault");
        int found = 0;
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.Name == "Renault") found++;
        Assert.Equal(1, found);

        var nav = GameObject.Find("Renault")!;
        Assert.Equal(new Vector3(7, 7, 7), nav.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 0, 3.94f), nav.Transform.LocalPosition);
        var chassis = nav.Transform.Find("Chassis(Clone)")!;
        Assert.NotNull(nav.Transform.Find("Wheel Models(Clone)"));
        Assert.Null(chassis.Find("Head")!.GetComponent<ConfigurableJoint>());
        Assert.Null(chassis.Find("Head")!.GetComponent<Rigidbody>());
        Assert.Null(chassis.Find("Head/Interior"));
        Assert.Null(chassis.Find("Lights"));
        Assert.Null(chassis.Find("Shadow"));
        Assert.Null(chassis.Find("Body")!.GetComponent<BoxCollider>());
        int ui = LayerMask.NameToLayer("UI");
        // Passing true includes inactive children, so a hidden part left on another layer fails as
        // well.
        foreach (var t in nav.GetComponentsInChildren<Transform>(true)) Assert.Equal(ui, t.GameObject.Layer);
        // The driving camera does not draw it.
        Assert.Equal(0, Camera.Main!.CullingMask & (1 << ui));
    }
}
