/*
 * Checks that Init writes the drive into Prefs on pause, resume, quit and SaveGame, and that a
 * reopened game restores it. The tests move the truck or trailer directly, trigger a save, then
 * compare Prefs or the state after Reopen and Load. Reopen only restarts the game, so Load must
 * follow, and the earlier Init must not be used for the new run.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Core;

/// <summary>The scene writes where the drive stands into the saved game when it is left.</summary>
public class InitSavingTests
{
    [Fact]
    public void PauseResumeAndQuitEachSaveTheDrive()
    {
        using var s = new CoreScene();
        var init = s.Load();
        var truck = init.truck!.Transform;
        var fuel = s.Find("UI/DashBoard/Fuel/Radial").GetComponent<Image>()!;

        var a = new Vector3(120f, 0.6f, 40f);
        truck.Position = a;
        fuel.FillAmount = 0.7f;
        s.Host.SetPaused(true);
        Assert.Equal(a, Prefs.LastPosition);
        Assert.Equal(0.7f, Prefs.Fuel);
        Assert.Equal(init.sky!.Ticks, Prefs.Time);

        // Position and heading differ from the paused ones, so the check after resuming cannot
        // pass on the values saved by the pause.
        var b = new Vector3(-60f, 0.6f, 300f);
        truck.SetPositionAndRotation(b, QuaternionUtil.Euler(0f, 135f, 0f));
        s.Host.SetPaused(false);
        Assert.Equal(b, Prefs.LastPosition);
        Assert.Equal(135f, QuaternionUtil.ToEuler(Prefs.LastRotation).Y, 0.01f);

        var c = new Vector3(700f, 0.6f, -20f);
        truck.Position = c;
        fuel.FillAmount = 0.25f;
        long ticks = init.sky.Ticks;
        s.Reopen();
        Assert.Equal(c, Prefs.LastPosition);
        Assert.Equal(0.25f, Prefs.Fuel);
        // The clock may still move on while the game quits, so the saved time may be later than
        // the one read but not earlier.
        Assert.True(Prefs.Time >= ticks);

        var again = s.Load();
        Assert.True(Vector3.Distance(c, again.truck!.Transform.Position) < 0.05f);
        Assert.Equal(0.25f, s.Find("UI/DashBoard/Fuel/Radial").GetComponent<Image>()!.FillAmount);
    }

    /// <summary>
    /// The trailer is turned to 200° while 10° is already saved. Coupled, the save must take the
    /// trailer's current rotation; uncoupled, the 10° must survive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheTrailersTurnIsSavedOnlyWhileCoupled(bool coupled)
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: coupled);
        var earlier = QuaternionUtil.Euler(0f, 10f, 0f);
        Prefs.LastTrailerRotation = earlier;
        var init = s.Load();
        init.trailerTransform!.Rotation = QuaternionUtil.Euler(0f, 200f, 0f);
        init.SaveGame();
        var want = coupled ? init.trailerTransform.Rotation : earlier;
        Assert.True(QuaternionUtil.Angle(want, Prefs.LastTrailerRotation) < 0.01f);
    }

    [Fact]
    public void TheDriveComesBackAsItWasLeft()
    {
        using var s = new CoreScene();
        Prefs.CurrentTruck = "Scania";
        Prefs.TruckTopColor = "Blue";
        Prefs.TruckBottomColor = "Green";
        Prefs.TruckTopItem = 1;
        CoreScene.SetJob("Toronto", "Quebec", coupled: true);
        CoreScene.SaveTruckAt(new Vector3(110f, 0.6f, 0f), 90f);
        var init = s.Load();
        s.Host.RunFor(5);
        // These values are read right before Reopen with no frame in between, so they match what
        // quitting saves.
        var truckPos = init.truck!.Transform.Position;
        var trailerRot = init.trailerTransform!.Rotation;
        string km = init.KMLeft!.Value;
        s.Reopen();

        var again = s.Load();
        Assert.Equal("Scania", again.truck!.Name);
        Assert.True(Vector3.Distance(truckPos, again.truck.Transform.Position) < 0.05f);
        Assert.True(QuaternionUtil.Angle(trailerRot, again.trailerTransform!.Rotation) < 0.5f);
        Assert.Equal(1, again.truck.Transform.Find("Chassis/Head/Upgrade/Top")!.ChildCount);
        Assert.Same(Resources.Load<Texture>("Truck/Colors/Blue"), again.truck.Transform.Find("Chassis/Head")!.GetComponent<MeshRenderer>()!.SharedMaterial!.GetTexture("_DetailAlbedoMap"));
        // The distance label is filled by the first measurement, 3 s in, so it cannot be compared
        // straight after Load.
        s.Host.RunFor(4.2);
        Assert.Equal(km, again.KMLeft!.Value);
        // Two empty labels would also be equal, so the distance must be shown to exist.
        Assert.NotEqual("", km);
    }
}
