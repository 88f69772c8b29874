/*
 * Plays two whole deliveries on JobFixture with real truck and trailer objects. The first clicks
 * its way from depot prompt to finish panel and teleports the vehicles between stages; the second
 * couples the trailer physically and lets the Autopilot reverse it along a spline into the bay.
 * Both end when the trailer's hull rests in the parking spot, which pays out the job and opens
 * JobDone. Host.Run changes the scene and Host.Step or RunFor lets triggers and physics respond,
 * so each stage depends on the steps before it.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Jobs;

namespace Longhaul.Game.Tests.Jobs;

/// <summary>
/// Deliveries on the fixture scene with the real truck and trailer: one from the depot to the bay
/// through clicks on the real panels (the truck placed rather than driven, the trailer set into the
/// bay reversed), and one where the scripted driver backs the coupled trailer into the bay.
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
            // Owning the trailer keeps the first job from being refused, and level 0 below fixes
            // the XP sum at the end.
            Prefs.SetTruckBought("CurtainSide");
            Prefs.SetTruckBought("Renault");
            Prefs.Level = 0;
            // Kept so that the final check measures the gain and does not depend on the fixture's
            // starting balance.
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
        // Held for the whole test, because Prefs.Job is cleared on delivery while the destination,
        // distance and reward are still needed for the checks.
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
            // Hidden to match the coupled state; the delivery has to turn it on again, which is
            // checked at the end.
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
            // Turned half round from the bay, so the trailer stands the way it would after being
            // reversed in.
            var rot = bay.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            // The hull's centre is offset from the trailer's origin. Turning that offset into
            // world space and subtracting it puts the hull, not the origin, on the spot 1.5 m from
            // the bay's centre.
            var hull = Vector3.Transform(trailer.Transform.Find("Collider")!.LocalPosition, rot);
            JobFixture.Teleport(trailer, bay.Position + new Vector3(0, 0, 1.5f) - hull, rot);
        });
        f.Host.Step(4);
        Assert.True(f.Shown("UI/JobDone"));
        f.Host.RunFor(1.0);
        // The finish panel slows the game to a fiftieth of its speed; Continue must restore it to
        // 1.
        Assert.Equal(0.02f, f.Host.Run(() => Time.TimeScale));

        f.Host.Click("UI/JobDone/Panel/Continue");
        f.Host.Step(2);
        f.Host.Run(() =>
        {
            float reward = job.Reward;
            // The extra 100 is the bonus for parking, paid on top of the reward and counted as
            // earned too.
            Assert.Equal(money0 + reward + 100f, Prefs.Money, 1);
            Assert.Equal(reward + 100f, Prefs.MoneyEarnt, 1);
            Assert.Equal(1, Prefs.CompetedJobs);
            // The recorded distance is not exactly the job's, so a band from 10 km below to 9 km
            // above is accepted.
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

    /// <summary>
    /// Builds a straight spline of five child points at quarter steps, both ends included. Their
    /// order below the parent runs from start to end.
    /// </summary>
    private static Longhaul.Game.Platform.Splines.Spline Line(string name, Vector3 from, Vector3 to)
    {
        var go = new GameObject(name);
        var spline = go.AddComponent<Longhaul.Game.Platform.Splines.Spline>();
        for (int i = 0; i <= 4; i++)
        {
            var p = new GameObject("P" + i);
            p.Transform.SetParent(go.Transform, false);
            // Set in world space after parenting, so the points land on the given line wherever
            // the parent stands.
            p.Transform.Position = Vector3.Lerp(from, to, i / 4f);
        }
        return spline;
    }

    [Fact]
    public void TheDriverBacksTheCoupledTrailerIntoTheBay()
    {
        using var f = new JobFixture();
        Longhaul.Game.Platform.Vehicles.CarController? truck = null;
        Longhaul.Game.Platform.Vehicles.Trailer? trailer = null;
        f.Host.Run(() =>
        {
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 1000f);
            var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            // Two metres thick and centred one metre down, so the top surface lies exactly at the
            // ground object's own height.
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(400, 2, 400);
            box.Center = new Vector3(0, -1, 0);
            ground.Transform.Position = JobFixture.Cities["Ottawa"];
            // The bay opens towards the rig, which stands 45 m off facing away from it, lined up to back in.
            var bay = GameObject.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)")!.Transform;
            bay.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            truck = f.SpawnTruck(new Vector3(bay.Position.X, 0.02f, bay.Position.Z + 45f));
            truck.Rigidbody!.IsKinematic = false;
            truck.aiDriven = true;
            // Full brake under AI control holds the rig still while the coupling settles in the
            // 1.5 seconds that follow.
            truck.brakeInput = 1f;
            trailer = GameObject.FindWithTag("Trailer")!.GetComponent<Longhaul.Game.Platform.Vehicles.Trailer>()!;
            // A real coupling, unlike the other test, which only sets the flag. The flag is still
            // set separately afterwards.
            Longhaul.Game.Platform.Vehicles.VehicleRig.Couple(truck, trailer);
            Prefs.IsTrailerContacted = true;
        });
        f.Host.RunFor(1.5);
        Longhaul.Game.Platform.Vehicles.Autopilot? ap = null;
        f.Host.Run(() =>
        {
            var bay = GameObject.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)")!.Transform;
            var t = trailer!.Transform;
            // Measured only after the settling time, because the path has to start where the axle
            // really stands.
            var axle = t.TransformPoint(trailer.AxleCentre);
            var hull = t.Find("Collider")!;
            // Where the axle stands when the hull's centre is on the bay's, with the rig as it is turned now.
            var target = bay.Position + (axle - hull.Position);
            // The path runs on the ground plane and ends 1 m past the target in the direction of
            // travel, so the hull still reaches the bay if the driver stops slightly short.
            var back = Line("Back", new Vector3(axle.X, 0, axle.Z), new Vector3(target.X, 0, target.Z - 1f));
            ap = truck!.GameObject.AddComponent<Longhaul.Game.Platform.Vehicles.Autopilot>();
            ap.Begin(truck, new[] { back }, 5f, backwards: true, towed: trailer);
        });
        // The message is put together even when the wait succeeds, since arguments are evaluated
        // before the call. The bay may be gone by then, hence the fallback position.
        Assert.True(f.Host.RunUntil(() => f.Host.Find("UI/JobDone")!.ActiveSelf, 90),
            f.Host.Run(() => $"not parked: hull {Vector3.Distance(trailer!.Transform.Find("Collider")!.Position, GameObject.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)")?.Transform.Position ?? default):F2} m from the bay, finished {ap!.finished}"));
        f.Host.Run(() =>
        {
            Assert.Equal(0, Prefs.Job.JobID);
            // The 1000 already held, plus the reward of 1000 and the bonus of 100. Payment has
            // happened before Continue is pressed.
            Assert.Equal(1000f + 1100f, Prefs.Money, 1);
            // Parked by hand: the bonus shows, not the auto-park dash.
            Assert.Equal(RuvoTools.MoneyStr(100f), f.Label("UI/JobDone/Panel/Content/Park").Value);
        });
    }
}
