/*
 * Checks what happens when a haul ends: the pay and experience sums, the bay's closeness test, the
 * slowed results panel, and the triggers of yard and bay. The first four theories call the
 * arithmetic directly. The others build a JobFixture, take a job with TakeJob, finish it or move
 * the truck, then read back Prefs, labels and active flags. Scene changes are made inside
 * Host.Run, and the Host.Step calls between them let triggers, removals and the panel's animation
 * proceed. A fresh fixture starts with a balance of 1000, so several expected balances are the pay
 * plus 1000.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Jobs;

namespace Longhaul.Game.Tests.Jobs;

/// <summary>Payout, experience, the job-done panel, the parking bay and the delivery yard.</summary>
public class DeliveryTests
{
    private const string Content = "UI/JobDone/Panel/Content/";

    /// <summary>
    /// Parking by hand adds a tenth of the reward and 100 XP; lost cargo takes away up to a fifth
    /// of the reward. For reward 1000 at condition 0.5, parked by hand, that is 1000 + 100 - 100 =
    /// 1000. Experience starts from reward / 6 = 166.67, so the first row gives 266.67 and the
    /// fourth 166.67 - 66.67 = 100. The row with condition -3 must equal the row with 0, which pins
    /// the lower clamp.
    /// </summary>
    [Theory]
    // reward, cargo condition, auto-park → money added, experience gained
    [InlineData(1000f, 1f, false, 1100f, 266)]
    [InlineData(1000f, 1f, true, 1000f, 166)]
    [InlineData(1000f, 0.5f, false, 1000f, 233)]
    [InlineData(1000f, 0f, true, 800f, 100)]
    [InlineData(1000f, -3f, true, 800f, 100)]
    public void PayoutFollowsParkingAndCargo(float reward, float condition, bool auto, float money, int xp)
    {
        var p = Payout.Of(reward, condition, auto);
        Assert.Equal(money, p.Total, 3);
        // The cast drops the fraction: 266.67 counts as 266 here, while the panel's label rounds
        // it to 267.
        Assert.Equal(xp, (int)p.TotalXp);
        // Damage is a deduction, zero or negative, and its floor of -reward / 5 (-200 here) holds
        // even for a condition below zero.
        Assert.True(p.Damage >= -reward / 5f);
    }

    /// <summary>
    /// The threshold is passed in once, for the starting level, and is taken off again for each
    /// level raised. From level 3 that is 1400, so 3000 XP leaves 3000 - 1400 - 1400 = 200 at level
    /// 5, although level 4 has its own threshold. The last row lands exactly on level 1's threshold
    /// of 1000: 734 + 266 raises the level and leaves 0.
    /// </summary>
    [Theory]
    // level, xp, gain → level, xp, levels raised
    [InlineData(3, 1300, 266, 4, 166, 1)]
    [InlineData(3, 0, 3000, 5, 200, 2)]
    [InlineData(1, 500, 266, 1, 766, 0)]
    [InlineData(1, 734, 266, 2, 0, 1)]
    public void ExperienceCountsEveryLevelAgainstTheThresholdBefore(int level, int xp, int gain, int newLevel, int newXp, int raised)
    {
        Assert.Equal((newLevel, newXp, raised), Payout.AddXp(level, xp, RuvoTools.XpToLevelUp(level), gain));
    }

    /// <summary>
    /// Brackets the distance at which the bay accepts the trailer: 2.915 still completes and 3.0 no
    /// longer does. A change to the precision formula or to ParkSpot.Complete that moves the limit
    /// out of this gap fails here.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(2.915f, true)]
    [InlineData(3.0f, false)]
    public void BayCompletesCloseEnough(float distance, bool complete)
    {
        // Precision takes the squared distance, so the row's plain distance is squared first.
        Assert.Equal(complete, ParkSpot.Precision(distance * distance) >= ParkSpot.Complete);
    }

    /// <summary>
    /// Days, hours and minutes are separate parts, so 27 hours and 7 minutes read as 1d 3h 7m, not
    /// as 27h. A negative span shows zeros instead of negative parts.
    /// </summary>
    [Theory]
    [InlineData(0L, "0d 0h 0m")]
    [InlineData(TimeSpan.TicksPerDay + 3 * TimeSpan.TicksPerHour + 7 * TimeSpan.TicksPerMinute, "1d 3h 7m")]
    [InlineData(-5 * TimeSpan.TicksPerHour, "0d 0h 0m")]
    public void TripTimeShowsTheSpansParts(long ticks, string expected)
    {
        Assert.Equal(expected, JobFunctions.TripTime(ticks));
    }

    [Theory]
    [InlineData(false, "€ 100", "100 XP")]
    [InlineData(true, "-", "-")]
    public void FinishingPaysSavesAndShowsThePanel(bool auto, string parkCell, string parkXpCell)
    {
        using var f = new JobFixture();
        float money0 = 0;
        f.Host.Run(() =>
        {
            // TakeJob sets the current city to the origin, so the destination is written to
            // CurrentCity only afterwards.
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 1000f);
            Prefs.Money = 500f;
            money0 = Prefs.Money;
            Prefs.Level = 3;
            Prefs.Xp = 1300;
            Prefs.CurrentCity = "Ottawa";
            f.Done.AutoPark(auto);
        });
        float pay = auto ? 1000f : 1100f;
        f.Host.Run(() =>
        {
            Assert.Equal(money0 + pay, Prefs.Money, 2);
            Assert.Equal(pay, Prefs.MoneyEarnt, 2);
            Assert.Equal(0, Prefs.Job.JobID);
            Assert.Equal(1, Prefs.CompetedJobs);
            Assert.InRange(Prefs.DistanceDriven, 440, 459);
            Assert.Equal(Prefs.DistanceDriven + " KM", f.Label("UI/JobDone/Panel/Top/Dist/Text").Value);
            Assert.Equal(4, Prefs.Level);
            // The stored experience uses the truncated gain: 1300 + 166 - 1400 = 66 with
            // auto-park, 1300 + 266 - 1400 = 166 without it.
            Assert.Equal(auto ? 66 : 166, Prefs.Xp);
            Assert.Equal(1, f.Init.saves);
            Assert.Equal(1, f.Init.finishes);
            // The job-list trigger at the destination's depot has to be active again, or the
            // player could not open the list there after delivering.
            Assert.True(f.Host.Find("Map/Cities/Ottawa/OttawaRepair/Jobs")!.ActiveSelf);
        });
        Assert.Equal(RuvoTools.MoneyStr(1000f), f.Label(Content + "Reward").Value);
        // The row's literal is only a readable marker: it is swapped for the game's own formatting
        // so that the test does not depend on how money is written. The "-" of the auto-park row
        // passes through unchanged.
        Assert.Equal(parkCell.Replace("€ 100", RuvoTools.MoneyStr(100f)), f.Label(Content + "Park").Value);
        Assert.Equal(parkXpCell.Replace("100 XP", RuvoTools.NumberStr(100f) + " XP"), f.Label(Content + "ParkXP").Value);
        Assert.Equal(RuvoTools.MoneyStr(pay), f.Label(Content + "Total").Value);
        Assert.Equal(RuvoTools.NumberStr(1000f / 6f) + " XP", f.Label(Content + "RewardXP").Value);
        Assert.Equal(auto ? "167 XP" : "267 XP", f.Label(Content + "TotalXP").Value);
        // The panel opens on the level and experience from before the payout, though Prefs already
        // holds level 4. The animation starts from these old values.
        Assert.Equal("Lvl 3", f.Label("UI/JobDone/Panel/Top/Lvl").Value);
        Assert.Equal("1300 / 1400", f.Label("UI/JobDone/Panel/Top/XP").Value);
        Assert.True(f.Shown("UI/JobDone"));
        // The finished job's bay is removed at the end of a frame, so one step must pass before it
        // can be gone.
        f.Host.Step();
        Assert.Null(f.Host.Run(() => GameObject.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)")));
    }

    /// <summary>
    /// Follows the panel through its whole life: time slows and sound is muted, the ring plays to
    /// the new level, and Continue undoes it all. The animation has to run on unscaled time,
    /// because at scale 0.02 a scaled one would take fifty times as long and miss the 15 second
    /// limit.
    /// </summary>
    [Fact]
    public void PanelFreezesTheGameRunsItsRingOnRealTimeAndContinueRestoresEverything()
    {
        using var f = new JobFixture();
        AudioSource? engine = null;
        f.Host.Run(() =>
        {
            engine = new GameObject("EngineSound").AddComponent<AudioSource>();
            engine.Play();
            // A reward of 18000 gives 18000 / 6 = 3000 XP, and auto-park adds none. From level 3
            // with 0 XP this raises two levels, so the ring has to fill more than once.
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 3000f * 6f);
            Prefs.Level = 3;
            Prefs.Xp = 0;
            f.Done.AutoPark(true);
            Assert.Equal(5, Prefs.Level);
            Assert.Equal(200, Prefs.Xp);
        });
        // The slowdown does not begin at once when the panel opens, so half a second passes before
        // it is checked.
        f.Host.RunFor(0.5);
        f.Host.Run(() =>
        {
            Assert.Equal(0.02f, Time.TimeScale);
            // The physics step shrinks by the same factor as the time scale: 0.02 * 0.02 = 0.0004.
            Assert.Equal(0.0004f, Time.FixedDeltaTime);
            Assert.True(engine!.Mute);
            Assert.True(f.Done.startAnimate);
        });
        // Two level steps and the final fill play out in a few real seconds, at time scale 0.02.
        Assert.True(f.Host.RunUntil(() => !f.Done.startAnimate, 15));
        Assert.Equal("Lvl 5", f.Label("UI/JobDone/Panel/Top/Lvl").Value);
        Assert.Equal("200 / 1800", f.Label("UI/JobDone/Panel/Top/XP").Value);
        // The ring ends at 200 / 1800, about 0.111; the margin of 0.011 allows for the animation
        // stopping slightly off the exact value.
        Assert.InRange(f.Done.ring!.FillAmount, 200f / 1800f - 0.011f, 200f / 1800f + 0.011f);

        f.Host.Run(() => f.Done.Continue());
        // The trailer's removal needs a frame to take effect before the lookup below can return
        // null.
        f.Host.Step();
        f.Host.Run(() =>
        {
            Assert.Equal(1f, Time.TimeScale);
            Assert.Equal(Longhaul.Game.Platform.Vehicles.VehicleSettings.Instance.fixedTimeStep, Time.FixedDeltaTime);
            Assert.False(engine!.Mute);
            Assert.False(f.Host.Find("UI/JobDone")!.ActiveSelf);
            Assert.Null(GameObject.FindWithTag("Trailer"));
        });
    }

    /// <summary>
    /// Hides the panel without pressing Continue. If only that button restored the time scale, the
    /// game would stay at 0.02 after another way of closing.
    /// </summary>
    [Fact]
    public void PanelHiddenAnyOtherWayStillLetsTheGameRunAgain()
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 1000f);
            f.Done.AutoPark(true);
        });
        f.Host.RunFor(0.5);
        Assert.Equal(0.02f, f.Host.Run(() => Time.TimeScale));
        f.Host.Run(() => f.Host.Find("UI/JobDone")!.SetActive(false));
        Assert.Equal(1f, f.Host.Run(() => Time.TimeScale));
        // Shown and hidden again before the freeze began: nothing to restore, and no freeze comes later.
        f.Host.Run(() =>
        {
            // Zero stands for a pause set by something else. Hiding a panel that has not yet
            // slowed the game must leave it at 0; an unconditional reset would put it to 1.
            Time.TimeScale = 0f;
            f.Host.Find("UI/JobDone")!.SetActive(true);
            f.Host.Find("UI/JobDone")!.SetActive(false);
        });
        Assert.Equal(0f, f.Host.Run(() => Time.TimeScale));
    }

    /// <summary>
    /// The reward callback may be invoked more than once, but it must pay once. Parked by hand, the
    /// job totals 1100, and one doubling brings the balance to 2200; a second grant that paid would
    /// make it 3300.
    /// </summary>
    [Fact]
    public void DoubleRewardPaysTheTotalOnceMore()
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 1000f);
            Prefs.Money = 0f;
            f.Done.AutoPark(false);
            Assert.Equal("Double reward", f.Label("UI/JobDone/Panel/Double/Text").Value);
            // The key is looked up with exactly this spelling, so it must match the one under
            // which the panel registers its callback.
            Assert.True(Longhaul.Game.Ads.RewardHooks.TryGet("DubleReward", out var grant));
            grant();
            grant();
            Assert.Equal(2200f, Prefs.Money, 2);
            // The doubled part goes into the balance but not into the earnings statistic, which
            // stays at 1100.
            Assert.Equal(1100f, Prefs.MoneyEarnt, 2);
            Assert.False(f.Host.Find("UI/JobDone/Panel/Double")!.GetComponent<Button>()!.Interactable);
        });
        Assert.Equal(RuvoTools.MoneyStr(2200f), f.Label(Content + "Total").Value);
    }

    /// <summary>
    /// The trailer must stand turned by 180 degrees to the bay's own rotation. Correctly turned, it
    /// finishes at 2.9, while at 3.0 only the slider shows; at 10 degrees it counts as the wrong
    /// way round however close it is to the centre, here 0.5.
    /// </summary>
    [Theory]
    // distance of the trailer's hull from the bay, its yaw against the bay's → job finished, panel state
    [InlineData(2.9f, 180f, true, "")]
    [InlineData(3.0f, 180f, false, "slider")]
    [InlineData(0.5f, 10f, false, "wrong")]
    public void BackingTheTrailerIntoTheBayFinishesTheJob(float distance, float yaw, bool finished, string state)
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 1000f);
            // Marks the trailer as hitched without driving a truck up to it.
            Prefs.IsTrailerContacted = true;
        });
        f.Host.Step(2);
        f.Host.Run(() =>
        {
            var bay = GameObject.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)")!.Transform;
            var trailer = GameObject.FindWithTag("Trailer")!;
            var hull = trailer.Transform.Find("Collider")!;
            var rot = bay.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
            // Place the trailer so that its hull's centre stands the given distance behind the bay's.
            var hullOffset = Vector3.Transform(hull.LocalPosition, rot);
            // The bay is measured to the hull rather than to the trailer's root. The hull's local
            // offset, turned into the new rotation, is therefore subtracted from the target to
            // find where the root goes.
            var target = bay.Position + new Vector3(0, 0, -distance);
            JobFixture.Teleport(trailer, target - hullOffset, rot);
        });
        f.Host.Step(5);
        f.Host.Run(() =>
        {
            Assert.Equal(finished, Prefs.Job.JobID == 0);
            Assert.Equal(finished, f.Host.Find("UI/JobDone")!.ActiveSelf);
            // A finished job has no bay left to inspect, so that row ends with the balance: the
            // starting 1000 plus 1100.
            if (finished)
            {
                Assert.Equal(1100f + 1000f, Prefs.Money, 2);
                return;
            }
            var park = GameObject.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)")!.GetComponent<ParkSpot>()!;
            Assert.Equal(state, park.lastMenu);
            Assert.Equal(state == "slider", f.Host.Find("UI/Autopark/Bg/Slider")!.ActiveSelf);
            Assert.Equal(state == "wrong", f.Host.Find("UI/Autopark/Bg/Wrong")!.ActiveSelf);
            Assert.False(f.Host.Find("UI/Autopark/Bg/Button")!.ActiveSelf);
            if (state == "slider")
                Assert.InRange(f.Host.Find("UI/Autopark/Bg/Slider")!.GetComponent<Slider>()!.Value, 0.94f, 0.95f);
        });
    }

    /// <summary>
    /// Two ways of finishing compete in one frame: the trailer stands correctly in the bay while
    /// auto-park is pressed. The job must be settled once, by auto-park.
    /// </summary>
    [Fact]
    public void AutoParkWithTheTrailerInTheBayPaysOnce()
    {
        using var f = new JobFixture();
        f.Host.Run(() =>
        {
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 1000f);
            Prefs.IsTrailerContacted = true;
        });
        f.Host.Step(2);
        GameObject trailer = null!;
        Transform bay = null!;
        f.Host.Run(() =>
        {
            bay = GameObject.Find("Areas/DeliverAreas/Ottawa/ParkSpot(Clone)")!.Transform;
            trailer = GameObject.FindWithTag("Trailer")!;
            // In the bay the wrong way round first, so the bay counts it as inside.
            JobFixture.Teleport(trailer, bay.Position, bay.Rotation);
        });
        f.Host.Step(3);
        Assert.Equal("wrong", f.Host.Run(() => bay.GetComponent<ParkSpot>()!.lastMenu));
        f.Host.Run(() =>
        {
            var rot = bay.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            JobFixture.Teleport(trailer, bay.Position, rot);
            // The auto-park button pressed in the same frame: the bay lingers until the frame's end.
            f.Done.AutoPark(true);
        });
        f.Host.Step(3);
        f.Host.Run(() =>
        {
            // The starting 1000 plus 1000 without a parking bonus. A payout from the bay itself
            // would have added 1100 instead.
            Assert.Equal(2000f, Prefs.Money, 2);
            Assert.Equal(1, Prefs.CompetedJobs);
        });
    }

    /// <summary>
    /// IsTrailerContacted is not set here, so once the truck is outside the yard the arrow must
    /// lead back to the trailer, not on to the destination.
    /// </summary>
    [Fact]
    public void LeavingTheOriginWithoutTheTrailerPointsBackToIt()
    {
        using var f = new JobFixture();
        Longhaul.Game.Platform.Vehicles.CarController? truck = null;
        f.Host.Run(() =>
        {
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 1000f);
            truck = f.SpawnTruck(JobFixture.Cities["Toronto"] + new Vector3(0, 0.5f, 60));
        });
        f.Host.Step(3);
        // Inside a yard the arrow is put away.
        Assert.False(f.ActiveSelf("Truck/Arrow"));
        // The point (500, 500) lies outside the yards and the city areas, which reach only 150
        // from their centres.
        f.Host.Run(() => JobFixture.Teleport(truck!.GameObject, new Vector3(500, 0.5f, 500), Quaternion.Identity));
        f.Host.Step(3);
        f.Host.Run(() =>
        {
            var arrow = f.Host.Find("Truck/Arrow")!;
            Assert.True(arrow.ActiveSelf);
            Assert.Same(GameObject.FindWithTag("Trailer")!.Transform, arrow.GetComponent<SceneDoubles.LookAtTarget>()!.target);
            // Checked first because Assert.Same also passes when both sides are null, which would
            // hide a missing Head.
            Assert.NotNull(truck!.Transform.Find("Chassis/Head"));
            Assert.Same(truck.Transform.Find("Chassis/Head"), arrow.GetComponent<SceneDoubles.FollowTarget>()!.target);
        });
    }

    [Fact]
    public void ArrivingWithTheTrailerOffersAutoParkOnlyAtTheDestination()
    {
        using var f = new JobFixture();
        Longhaul.Game.Platform.Vehicles.CarController? truck = null;
        f.Host.Run(() =>
        {
            f.TakeJob("CurtainSide", "Toronto", "Ottawa", 450, 1000f);
            truck = f.SpawnTruck(new Vector3(500, 0.5f, 500));
            Prefs.IsTrailerContacted = true;
        });
        f.Host.Step(2);
        // Another city's yard: nothing.
        f.Host.Run(() => JobFixture.Teleport(truck!.GameObject, JobFixture.Cities["Toronto"] + new Vector3(0, 0.5f, 60), Quaternion.Identity));
        f.Host.Step(3);
        Assert.False(f.ActiveSelf("UI/Autopark"));
        // The truck leaves the first yard before it enters the next, so that the second arrival is
        // a separate trigger entry.
        f.Host.Run(() => JobFixture.Teleport(truck!.GameObject, new Vector3(500, 0.5f, 500), Quaternion.Identity));
        f.Host.Step(3);
        // The destination's yard: the auto-park button, which finishes the job.
        f.Host.Run(() => JobFixture.Teleport(truck!.GameObject, JobFixture.Cities["Ottawa"] + new Vector3(0, 0.5f, 60), Quaternion.Identity));
        f.Host.Step(3);
        Assert.True(f.ActiveSelf("UI/Autopark"));
        Assert.True(f.ActiveSelf("UI/Autopark/Bg/Button"));
        // Pressing the real button also checks that its click is wired to the finishing code,
        // which the tests calling AutoPark directly do not cover.
        f.Host.Run(() => f.Host.Find("UI/Autopark/Bg/Button")!.GetComponent<Button>()!.OnClick.Invoke());
        f.Host.Run(() =>
        {
            Assert.Equal(0, Prefs.Job.JobID);
            Assert.Equal(2000f, Prefs.Money, 2);
            Assert.False(f.Host.Find("UI/Autopark")!.ActiveSelf);
            Assert.True(truck!.Transform.Find("Static")!.GameObject.ActiveSelf);
        });
    }
}
