/*
 * Checks how the trailer of the current job is brought back when the driving scene is created:
 * coupled behind the truck, parked in the city where the job starts, or dropped with the job if it
 * cannot be made. CoreScene.SetJob and SaveTruckAt write the saved state first and loading the
 * scene then acts on it. Most tests stop after LoadScene, so they see the placement before any
 * frame has moved a body. Only the dropped job goes through Load, because it also checks that the
 * drive gets under way.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Core;

/// <summary>The current job's trailer: restored coupled behind the truck, or waiting at its origin.</summary>
public class InitTrailerTests
{
    /// <summary>
    /// Without a saved trailer rotation the trailer takes the truck's yaw of 90; with one it takes
    /// its own 60, while the truck stays at 90.
    /// </summary>
    [Theory]
    [InlineData(false, 90f)]
    [InlineData(true, 60f)]
    public void ARestoredCoupledTrailerTakesItsSavedTurnOrElseTheTrucks(bool savedTurn, float expectedYaw)
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: true);
        CoreScene.SaveTruckAt(new Vector3(300f, 0.6f, 200f), 90f);
        if (savedTurn) Prefs.LastTrailerRotation = QuaternionUtil.Euler(0f, 60f, 0f);
        s.Host.LoadScene(CoreFixture.SceneName);
        var init = s.Init;
        var trailer = init.trailerTransform!;
        Assert.Equal("CurtainSide", trailer.Name);
        Assert.Equal(expectedYaw, trailer.EulerAngles.Y, 0.01f);
        // The truck keeps its own saved turn.
        Assert.Equal(90f, init.truck!.Transform.EulerAngles.Y, 0.01f);
        Assert.True(init.isTrailer);
        // The Static objects are off on both vehicles while coupled; the uncoupled test further
        // down expects both to be on.
        Assert.False(init.truck.Transform.Find("Static")!.GameObject.ActiveSelf);
        Assert.False(trailer.Find("Static")!.GameObject.ActiveSelf);

        var rb = trailer.GetComponent<Rigidbody>()!;
        Assert.False(rb.IsKinematic);
        var joint = trailer.GetComponent<ConfigurableJoint>()!;
        Assert.Same(init.truck.GetComponent<Rigidbody>(), joint.ConnectedBody);
        var truckPoint = init.truck.Transform.Find("Static/ConnectPoint")!.LocalPosition;
        // The anchor takes height and length from the truck's coupling point but sets X to 0,
        // which keeps the joint on the centre line.
        Assert.Equal(new Vector3(0f, truckPoint.Y, truckPoint.Z), joint.ConnectedAnchor);
        Assert.True(trailer.GetComponent<Trailer>()!.attached);
        Assert.True(trailer.GetComponent<TruckDamage>()!.isTrailer);

        // Placed with its kingpin over the truck's coupling point.
        var c = trailer.Find("Static/ConnectPoint")!.LocalPosition;
        // The offset is turned by the trailer's yaw minus 180 degrees, so a yaw of 90 gives -90.
        // It is then added to the truck's coupling point with the absolute height and no sideways
        // part.
        var q = QuaternionUtil.AngleAxis(trailer.EulerAngles.Y - 180f, Vector3.UnitY);
        var want = init.truck.Transform.Find("Static/ConnectPoint")!.Position + Vector3.Transform(new Vector3(0f, MathF.Abs(c.Y), c.Z), q);
        Assert.True(Vector3.Distance(want, trailer.Position) < 1e-3f);
        Assert.False(s.Find("Truck/Arrow").ActiveSelf);
    }

    /// <summary>
    /// The truck is saved 3 metres from the trailer's spawn, where the two would stand in each
    /// other's way, so it is moved to a truck spawn. The Quebec row shows that the current city
    /// decides which one, even though the trailer waits in Toronto.
    /// </summary>
    [Theory]
    [InlineData("Toronto", "Toronto")]
    [InlineData("", "Toronto")]
    [InlineData("Quebec", "Quebec")]
    public void ATruckOnTheTrailerSpawnIsMovedToItsCitysTruckSpawn(string currentCity, string expectedCity)
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: false);
        Prefs.CurrentCity = currentCity;
        CoreScene.SaveTruckAt(CoreFixture.TrailerSpawn("Toronto") + new Vector3(3f, 0f, 0f));
        s.Host.LoadScene(CoreFixture.SceneName);
        var init = s.Init;
        Assert.True(Vector3.Distance(CoreFixture.TruckSpawn(expectedCity), init.truck!.Transform.Position) < 1e-3f);
        Assert.Equal(90f, init.truck.Transform.EulerAngles.Y, 0.01f);
        var trailer = init.trailerTransform!;
        Assert.True(Vector3.Distance(CoreFixture.TrailerSpawn("Toronto"), trailer.Position) < 1e-3f);
        // An uncoupled trailer is kinematic, so physics does not push it about; the coupled one
        // above is not.
        Assert.True(trailer.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(init.truck.Transform.Find("Static")!.GameObject.ActiveSelf);
        Assert.True(trailer.Find("Static")!.GameObject.ActiveSelf);
    }

    [Fact]
    public void ATruckFurtherThanSevenMetresStaysWhereItIs()
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: false);
        Prefs.CurrentCity = "Toronto";
        // The saved place is 14 metres from the trailer's spawn, twice the limit, so the saved
        // position has to be kept.
        var place = CoreFixture.TrailerSpawn("Toronto") + new Vector3(-14f, 0f, 0f);
        CoreScene.SaveTruckAt(place);
        s.Host.LoadScene(CoreFixture.SceneName);
        Assert.True(Vector3.Distance(place, s.Init.truck!.Transform.Position) < 1e-3f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheGuideArrowPointsAtTheTrailerOnlyFromOutsideTheYard(bool inYard)
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: false);
        // With no saved place the truck starts at the scene's spawn point, which lies outside the
        // yard and gives the other case.
        if (inYard) CoreScene.SaveTruckAt(CoreFixture.Yard("Toronto") + new Vector3(-30f, 0.6f, 30f));
        s.Host.LoadScene(CoreFixture.SceneName);
        var arrow = s.Find("Truck/Arrow");
        Assert.Equal(!inYard, arrow.ActiveSelf);
        if (inYard) return;
        // Two components steer the arrow: one turns it towards the trailer, the other keeps it
        // with the truck's cab.
        Assert.Same(s.Init.trailerTransform, arrow.GetComponent<LookAtTarget>()!.target);
        Assert.Same(s.Init.truck!.Transform.Find("Chassis/Head"), arrow.GetComponent<FollowTarget>()!.target);
    }

    [Theory]
    [InlineData("Quebec", 1234.6f)]
    [InlineData("Ottawa", 0f)]
    public void TheDashboardNamesTheJob(string to, float reward)
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", to, reward: reward);
        s.Host.LoadScene(CoreFixture.SceneName);
        Assert.Equal("To: " + to + ", " + RuvoTools.MoneyStr(reward), s.Find("UI/DashBoard/BottomBg/CurrentJob").GetComponent<Text>()!.Value);
        // The check above formats its expected text with the same MoneyStr as the game may use, so
        // this literal pins the format itself: a comma and two decimals, even for zero.
        if (reward == 0f) Assert.Equal("To: Ottawa, € 0,00", s.Find("UI/DashBoard/BottomBg/CurrentJob").GetComponent<Text>()!.Value);
    }

    [Theory]
    [InlineData("High", "Standard")]
    [InlineData("Low", "Mobile/Diffuse")]
    public void TheTrailerBodyFollowsTheGraphicsPreset(string quality, string shader)
    {
        using var s = new CoreScene();
        Prefs.Quality = quality;
        CoreScene.SetJob("Toronto", "Quebec", trailer: "Container");
        s.Host.LoadScene(CoreFixture.SceneName);
        var body = s.Init.trailerTransform!.Find("Chassis/Body")!;
        // Children without a renderer are skipped, so the count makes sure that at least one
        // shader was really compared.
        int seen = 0;
        for (int i = 0; i < body.ChildCount; i++)
        {
            var r = body.GetChild(i).GetComponent<MeshRenderer>();
            if (r is null) continue;
            seen++;
            Assert.Equal(shader, r.SharedMaterial!.Shader.Name);
        }
        Assert.True(seen > 0);
    }

    /// <summary>
    /// The job names a trailer that has no model. The job ID must go back to 0 and no trailer or
    /// navigation path may be left, yet the truck is still made and the engine button appears.
    /// </summary>
    [Fact]
    public void AJobWhoseTrailerCannotBeMadeIsDroppedAndTheDriveStarts()
    {
        using var s = new CoreScene();
        CoreScene.SetJob("Toronto", "Quebec", coupled: true, trailer: "NoSuchTrailer");
        s.Load();
        Assert.Equal(0, Prefs.Job.JobID);
        Assert.Null(s.Init.trailerTransform);
        Assert.Null(GameObject.Find("NavigationPath"));
        Assert.NotNull(s.Init.truck);
        Assert.True(s.Find("UI/StartEngine000").ActiveSelf);
    }
}
