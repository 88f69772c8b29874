using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Jobs;

namespace Longhaul.Game.Tests.Jobs;

/// <summary>
/// One delivery from the depot to the bay on the fixture scene, through clicks on the real panels and
/// trigger reports of the real truck and trailer: the truck is placed rather than driven, and the
/// trailer is set into the bay reversed as a driver backing it in would leave it.
/// </summary>
public class DeliveryRoadTests
{
    [Fact]
    public void FromTheDepotToTheBayAndBackOnTheRoad()
    {
        using var f = new JobFixture();
        Longhaul.Game.Platform.Vehicles.CarController? truck = null;
        float money0 = 0;
        f.Host.Run(() =>
        {
            Prefs.SetTruckBought("CurtainSide");
            Prefs.SetTruckBought("Renault");
            Prefs.Level = 0;
            money0 = Prefs.Money;
            truck = f.SpawnTruck(new Vector3(500, 0.5f, 500));
        });
        f.Host.Step(2);

        // Into Toronto and onto its depot's trigger: the prompt, then yes.
        f.Host.Run(() => JobFixture.Teleport(truck!.GameObject, JobFixture.Cities["Toronto"] + new Vector3(60, 0.5f, -60), Quaternion.Identity));
        f.Host.Step(3);
        Assert.Equal("Toronto", f.Host.Run(() => Prefs.CurrentCity));
        Assert.True(f.Shown("UI/ShowJobList"));
        f.Host.Click("UI/ShowJobList/Bg/Yes");
        f.Host.Step();
        Assert.True(f.Shown("UI/SettingsPanel/Navigation/Jobs"));
        var job = f.Host.Run(() => f.Market.GetJobByID(1)!);
        Assert.Equal("CurtainSide", job.Name);

        f.Host.Click("UI/SettingsPanel/Navigation/Jobs/GetJob/Button");
        f.Host.Step();
        f.Host.Click("UI/SettingsPanel/Navigation/Jobs/Warn/Sure/Yes");
        f.Host.Step();
        Assert.Equal(1, f.Host.Run(() => Prefs.Job.JobID));
        Assert.False(f.ActiveSelf("Map/Cities/Toronto/TorontoRepair/Jobs"));
        Assert.NotNull(f.Host.Find("Areas/DeliverAreas/" + job.To + "/ParkSpot(Clone)"));

        // Coupled (the coupling itself belongs to the truck's controls), then at the destination's yard.
        f.Host.Run(() =>
        {
            Prefs.IsTrailerContacted = true;
            truck!.Transform.Find("Static")!.GameObject.SetActive(false);
            f.Host.Find("UI/SettingsPanel")!.SetActive(false);
            JobFixture.Teleport(truck.GameObject, JobFixture.Cities[job.To] + new Vector3(-20, 0.5f, 60), Quaternion.Identity);
        });
        f.Host.Step(3);
        Assert.True(f.Shown("UI/Autopark/Bg/Button"));

        f.Host.Run(() =>
        {
            var bay = GameObject.Find("Areas/DeliverAreas/" + job.To + "/ParkSpot(Clone)")!.Transform;
            var trailer = GameObject.FindWithTag("Trailer")!;
            var rot = bay.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var hull = Vector3.Transform(trailer.Transform.Find("Collider")!.LocalPosition, rot);
            JobFixture.Teleport(trailer, bay.Position + new Vector3(0, 0, 1.5f) - hull, rot);
        });
        f.Host.Step(4);
        Assert.True(f.Shown("UI/JobDone"));
        f.Host.RunFor(1.0);
        Assert.Equal(0.02f, f.Host.Run(() => Time.TimeScale));

        f.Host.Click("UI/JobDone/Panel/Continue");
        f.Host.Step(2);
        f.Host.Run(() =>
        {
            float reward = job.Reward;
            Assert.Equal(money0 + reward + 100f, Prefs.Money, 1);
            Assert.Equal(reward + 100f, Prefs.MoneyEarnt, 1);
            Assert.Equal(1, Prefs.CompetedJobs);
            Assert.InRange(Prefs.DistanceDriven, job.Km - 10, job.Km + 9);
            // From level 0 (800 to the next level), every level gained counts against those 800.
            int gain = (int)(100f + reward / 6f);
            Assert.Equal((gain / 800, gain % 800), (Prefs.Level, Prefs.Xp));
            Assert.Equal(0, Prefs.Job.JobID);
            Assert.Equal(1, f.Init.saves);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Null(GameObject.FindWithTag("Trailer"));
            Assert.True(truck!.Transform.Find("Static")!.GameObject.ActiveSelf);
            Assert.False(f.Host.Find("UI/JobDone")!.ActiveSelf);
            Assert.Equal("", f.Label("UI/DashBoard/BottomBg/CurrentJob").Value);
        });
    }
}
