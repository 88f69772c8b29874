/*
 * Plays one delivery from first start to payment and checks that the result survives a restart.
 * The single test clicks through the interface for the player's decisions, and hands the steering
 * to an Autopilot on paths built here: to the depot, ahead of the trailer, back under it, and
 * along the navigation route. The helpers fall into three groups: path building (Path, Drive,
 * RoutePoints, Dedupe), stepping (RunUntil, DriveInTraffic) and reporting (Where). The phases
 * depend on one another, since each starts from the truck position and saved state that the
 * previous one left, so they cannot be reordered.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Vehicles;
using Xunit.Abstractions;

namespace Longhaul.Game.Tests.PlayThrough;

/// <summary>
/// A whole delivery through the real driving scene on a fresh save, as a player makes it: clicks on the
/// real panels and keys for everything the player does, the scripted driver at the wheel.
/// </summary>
public class DeliveryPlayThroughTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the host's frame length and the frame count in DriveInTraffic; the two must agree
    /// or its time limits would be wrong.
    /// </summary>
    private const double Frame = 0.02;

    /// <summary>
    /// The points are laid under the new object before the Spline component is added, so they are
    /// already in place when the component comes to life.
    /// </summary>
    private static Spline Path(string name, IReadOnlyList<Vector3> pts)
    {
        var go = new GameObject(name);
        WorldSections.SplinePoints(go.Transform, pts, 6f);
        return go.AddComponent<Spline>();
    }

    /// <summary>
    /// Compares the distance to each city's depot and keeps the smallest; on a tie the city listed
    /// first in the enum wins. Every name in the enum must have a Jobs object in the loaded scene,
    /// otherwise the lookup fails with a null reference.
    /// </summary>
    private static string NearestCity(Vector3 p)
    {
        string best = "";
        float d = float.MaxValue;
        foreach (var c in Enum.GetNames<Longhaul.Game.Garage.Custom.Cities>())
        {
            var depot = GameObject.Find($"Map/Cities/{c}/{c}Repair/Jobs")!.Transform.Position;
            float e = Vector3.Distance(depot, p);
            if (e < d) { d = e; best = c; }
        }
        return best;
    }

    /// <summary>
    /// The height is dropped before normalising, so the result is a true unit vector on the ground
    /// plane. A purely vertical vector has no direction left and would give NaN.
    /// </summary>
    private static Vector3 Flat(Vector3 v, bool normal = false)
    {
        v.Y = 0;
        return normal ? Vector3.Normalize(v) : v;
    }

    /// <summary>
    /// Requires the object's parents to be active as well. An object that does not exist counts as
    /// hidden.
    /// </summary>
    private static bool Shown(string path) => GameObject.Find(path) is { } go && go.ActiveInHierarchy;

    /// <summary>
    /// A truck without an Autopilot counts as not finished.
    /// </summary>
    private static bool Finished(CarController car) => car.GetComponent<Autopilot>() is { } ap && ap.finished;

    private static bool RunUntil(GameTestHost h, Func<bool> done, double seconds) => h.Host.RunUntil(done, seconds);

    /// <summary>
    /// Builds the one-line state report used in failure messages and progress output. It has to
    /// work at any stage of the run, so a missing autopilot or trailer leaves its part blank
    /// instead of throwing.
    /// </summary>
    private static string Where(GameTestHost h, CarController car) => h.Host.Run(() =>
    {
        var ap = car.GetComponent<Autopilot>();
        var tp = car.Transform.Find("Static/ConnectPoint");
        var kp = GameObject.FindWithTag("Trailer")?.Transform.Find("Static/ConnectPoint");
        // The offset between the two hitch points is reported only while the truck's own point is
        // active and a trailer is present.
        string hitch = tp is not null && kp is not null && tp.GameObject.ActiveInHierarchy ? $", hitch points {tp.Position - kp.Position}" : "";
        var near = new System.Text.StringBuilder();
        foreach (var col in Physics.OverlapSphere(car.Transform.Position, 10f))
        {
            // Triggers do not block the truck and its own colliders are always in range, so both
            // are skipped to leave only obstacles.
            if (col.IsTrigger || col.Transform.IsChildOf(car.Transform)) continue;
            near.Append(col.GameObject.Name).Append('@').Append(col.Transform.Root.Name).Append(' ');
        }
        var wheels = new System.Text.StringBuilder();
        // Each entry reads ground:load:rpm, with "air" for a wheel off the ground and "?" for a
        // grounded wheel without a known collider.
        foreach (var w in car.Wheels) wheels.Append(w.isGrounded ? (w.groundCollider?.GameObject.Name ?? "?") : "air").Append(':').Append(w.load.ToString("0")).Append(':').Append(w.Rpm.ToString("0")).Append(' ');
        var trWheels = new System.Text.StringBuilder();
        if (GameObject.FindWithTag("Trailer")?.GetComponentsInChildren<VehicleWheel>() is { } tw)
            foreach (var w in tw) trWheels.Append(w.isGrounded ? (w.groundCollider?.GameObject.Name ?? "?") : "air").Append(':').Append(w.load.ToString("0")).Append(' ');
        return $"wheels [{wheels}] trailer wheels [{trWheels}] ground {MapDescription.Height(car.Transform.Position.X, car.Transform.Position.Z):0.00} engine {car.engineRunning} fuel {Prefs.Fuel:0.00} rpm {car.engineRPM:0} near [{near}] gas {car.gasInput:0.00} brake {car.brakeInput:0.00}{hitch}, truck at {car.Transform.Position}, {car.speed:0.0} km/h, gear {car.direction}, path {ap?.CurrentSegment}/{ap?.path.Length} t {ap?.CurrentT:0.00} off {ap?.crossTrackError:0.00} m, finished {ap?.finished}";
    });

    /// <summary>The driver on a fresh path of ground points (the heights come from the ground).</summary>
    private static Autopilot Drive(CarController car, Vector3[] points, float speed, bool reverse = false, Trailer? towed = null)
    {
        // Only X and Z of the given points are used. The heights are replaced in a new array, so
        // callers may pass flattened points.
        var pts = new Vector3[points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector3(points[i].X, MapDescription.Height(points[i].X, points[i].Z), points[i].Z);
        return Drive(car, [Path("DriverPath", pts)], speed, reverse, towed);
    }

    private static Autopilot Drive(CarController car, Spline[] path, float speed, bool reverse = false, Trailer? towed = null)
    {
        // The truck keeps a single Autopilot that is restarted for each leg.
        var ap = car.GetComponent<Autopilot>() ?? car.GameObject.AddComponent<Autopilot>();
        foreach (var old in ap.path)
        {
            // Only paths made by these helpers are destroyed, recognised by their name; a spline
            // from elsewhere in the scene is left alone. This happens before Begin replaces the
            // path list.
            if (old.GameObject.Name == "DriverPath") EngineObject.Destroy(old.GameObject);
        }
        ap.Begin(car, path, speed, reverse, towed);
        return ap;
    }

    /// <summary>The pieces of the current route ("NavigationPath"), chained end to start from the origin's way out, as world points in driving order.</summary>
    private static Vector3[] RoutePoints(string from)
    {
        var nav = GameObject.Find("NavigationPath")!.Transform;
        var pieces = new List<Vector3[]>();
        Vector3[]? exit = null;
        var names = new List<string>();
        for (int i = 0; i < nav.ChildCount; i++)
        {
            var piece = nav.GetChild(i);
            var pts = new Vector3[piece.ChildCount];
            for (int k = 0; k < pts.Length; k++) pts[k] = piece.GetChild(k).Position;
            // A piece needs two ends to be chained, so shorter ones are ignored.
            if (pts.Length < 2) continue;
            // The origin's exit is kept apart because it fixes where the chain starts and which
            // way it runs; the other pieces may come in any order.
            if (piece.Name == from + "Exit") exit = pts;
            else { pieces.Add(pts); names.Add(piece.Name); }
        }
        Assert.NotNull(exit);
        var all = new List<Vector3>(exit!);
        while (pieces.Count > 0)
        {
            // Greedy chaining: from the last point reached, take the piece with the nearest end.
            // If that is its far end, the piece is walked backwards. With a piece whose first
            // point is 100 m away and whose last is 2 m away, b wins and flip is set.
            var at = all[^1];
            int best = -1;
            bool flip = false;
            float d = float.MaxValue;
            for (int i = 0; i < pieces.Count; i++)
            {
                float a = Vector3.Distance(pieces[i][0], at), b = Vector3.Distance(pieces[i][^1], at);
                if (a < d) { d = a; best = i; flip = false; }
                if (b < d) { d = b; best = i; flip = true; }
            }
            // Neighbouring pieces need not meet exactly, but a gap of 15 m or more means the route
            // is broken. Failing here names the place, instead of leaving the driver to cut across
            // country.
            Assert.True(d < 15f, $"the route breaks off at {at}: the nearest piece, {names[best]}, is {d:0} m away");
            var next = pieces[best];
            if (flip) next = next.Reverse().ToArray();
            all.AddRange(next);
            pieces.RemoveAt(best);
            // names runs parallel to pieces, so both must lose the same index or the failure
            // message would name the wrong piece.
            names.RemoveAt(best);
        }
        return all.ToArray();
    }

    /// <summary>
    /// Thins the path so that neighbouring points are more than 1 m apart. The distance is measured
    /// from the last point kept, not the last one seen: points every 0.4 m leave those at 0, 1.2
    /// and 2.4 m. The list must not be empty, and a final point within 1 m of the last one kept is
    /// dropped.
    /// </summary>
    private static Vector3[] Dedupe(List<Vector3> pts)
    {
        var list = new List<Vector3> { pts[0] };
        foreach (var p in pts)
        {
            if (Vector3.Distance(p, list[^1]) > 1f) list.Add(p);
        }
        return list.ToArray();
    }

    /// <summary>
    /// Steps while the driver keeps its distance, as a player would: no faster than the gap to the
    /// nearest vehicle ahead in the truck's lane allows. True once the driver has stopped at the path's end.
    /// </summary>
    private static bool DriveInTraffic(GameTestHost h, CarController car, float cruise, double seconds)
    {
        // Rounded up so that a partial frame still counts; 50 s gives 2500 frames.
        int frames = (int)Math.Ceiling(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            bool done = h.Host.Run(() =>
            {
                var ap = car.GetComponent<Autopilot>()!;
                if (ap.finished) return true;
                var t = car.Transform;
                var fwd = Flat(t.Forward, true);
                float gap = float.MaxValue;
                foreach (var v in GameObject.FindObjectsOfType<Longhaul.Game.Platform.Traffic.TrafficVehicle>())
                {
                    var d = Flat(v.Transform.Position - t.Position);
                    float along = Vector3.Dot(d, fwd);
                    // The second vector is the heading turned a quarter turn to the right, so the
                    // dot product is the sideways offset. The absolute value treats both sides
                    // alike.
                    float side = MathF.Abs(Vector3.Dot(d, new Vector3(fwd.Z, 0, -fwd.X)));
                    if (along > 0f && along < 70f && side < 3f) gap = MathF.Min(gap, along);
                }
                // The allowed speed grows by 1.5 for each metre of gap beyond 14: a gap of 30 m
                // gives 24, 54 m or more gives the full cruise of 60, and 14 m or less stops the
                // truck. With nobody ahead the cruise speed is restored, so an earlier slowdown
                // does not stick.
                ap.targetSpeed = gap == float.MaxValue ? cruise : Math.Clamp((gap - 14f) * 1.5f, 0f, cruise);
                return false;
            });
            if (done) return true;
            h.Step();
        }
        // The loop looks before it steps, so the state after the last step still needs this check.
        return h.Host.Run(() => Finished(car));
    }

    [Fact]
    public void AFreshPlayerTakesAJobCouplesDrivesTheRouteParksAndIsPaid()
    {
        // The test keeps the path itself because Reopen starts a second session on the same data,
        // and the directory must outlive the first one.
        var dir = Longhaul.Testing.HeadlessTestHost.NewDataDir("lh-play-");
        var h = new GameTestHost(dir, o => o.FrameDelta = Frame);
        try
        {
            h.Host.LoadScene("Main");
            h.Step(2);
            Assert.NotNull(h.Host.Find("UI/Tutorial(Clone)"));
            h.Host.Click("UI/Tutorial(Clone)/Start/Close");
            Assert.False(h.Host.Find("UI/Tutorial(Clone)")!.ActiveSelf);
            h.Host.Click("UI/StartEngine000");
            // The camera swings behind the truck; the first hand-over shows the driving notice, closed by its button.
            Assert.True(RunUntil(h, () => Shown("UI/Warn"), 20), "no first-drive notice");
            h.Host.Click("UI/Warn/Bg/Ok");
            Assert.False(Shown("UI/Warn"));
            // The controller found here is used for the whole drive. The city is worked out from
            // the truck's position, so comparing it with the saved CurrentCity below checks the
            // game's own bookkeeping independently.
            var (car, city) = h.Host.Run(() =>
            {
                var c = GameObject.Find("Truck/" + Prefs.CurrentTruck)!.GetComponent<CarController>()!;
                return (c, NearestCity(c.Transform.Position));
            });
            Assert.True(h.Host.Run(() => car.engineRunning), "the engine did not start");
            Assert.Equal(city, h.Host.Run(() => Prefs.CurrentCity));

            // To the depot: on in the truck's heading, then round onto the job board.
            h.Host.Run(() =>
            {
                var t = car.Transform;
                var depot = GameObject.Find($"Map/Cities/{city}/{city}Repair/Jobs")!.Transform.Position;
                var a = Flat(t.Position);
                var to = Vector3.Normalize(Flat(depot) - a);
                // The path runs 6 m past the job board along the line from the truck to it, so the
                // truck passes over the board instead of stopping short. The test then waits for
                // the prompt, not for the end of the path.
                return Drive(car, MapModel.Turn(a, Flat(t.Forward, true), Flat(depot) + to * 6f, to), 15f);
            });
            Assert.True(RunUntil(h, () => Shown("UI/ShowJobList"), 60), "no job prompt at the depot: " + Where(h, car));
            h.Host.Click("UI/ShowJobList/Bg/Yes");
            h.Step();
            Assert.True(Shown("UI/SettingsPanel/Navigation/Jobs"), "the job list did not open");
            h.Host.Click("UI/SettingsPanel/Navigation/Jobs/GetJob/Button");
            h.Step();
            h.Host.Click("UI/SettingsPanel/Navigation/Jobs/Warn/Sure/Yes");
            h.Step();
            // Copied out now because the job is cleared on payment; From, To, Km and Reward are
            // needed for the route and the final checks.
            var job = h.Host.Run(() => (Prefs.Job.JobID, Prefs.Job.Name, Prefs.Job.From, Prefs.Job.To, Prefs.Job.Km, Prefs.Job.Reward));
            Assert.NotEqual(0, job.JobID);
            output.WriteLine($"job {job.JobID}: {job.Name} {job.From} -> {job.To}, {job.Km} km, {job.Reward}");
            Assert.Equal(city, job.From);
            // The taken job shows on the panel's page; the player resumes the drive.
            Assert.True(Shown("UI/SettingsPanel/Navigation/Panel"), "the current job page did not show");
            h.Host.Click("UI/SettingsPanel/Header/Resume");
            h.Step();
            Assert.False(Shown("UI/SettingsPanel"), "the panel stayed open");
            // Time comes back gradually after the menu.
            Assert.True(RunUntil(h, () => Time.TimeScale >= 1f, 5), "time stayed slowed after the menu");

            // To the trailer: ahead of it facing away, then back under it until the coupling button shows.
            var (front, kingpin, nose) = h.Host.Run(() =>
            {
                var trailer = GameObject.FindWithTag("Trailer")!.GetComponent<Trailer>()!;
                var pin = trailer.Transform.Find("Static/ConnectPoint")!.Position;
                var axle = trailer.Transform.TransformPoint(trailer.AxleCentre);
                // The direction from the trailer's axle to its kingpin gives the way it faces on
                // the ground, whatever its pitch on its supports.
                var n = Flat(pin - axle, true);
                return (Flat(pin) + n * 30f, Flat(pin), n);
            });
            output.WriteLine($"trailer kingpin {kingpin} nose {nose}; truck {Where(h, car)}");
            h.Host.Run(() =>
            {
                var t = car.Transform;
                var a = Flat(t.Position);
                // The turn ends 12 m ahead of the kingpin, already facing along the trailer's
                // nose, and the last point lies at 30 m. The 18 m of straight between them lets
                // the truck line up before it reverses.
                var pts = new List<Vector3>(MapModel.Turn(a, Flat(t.Forward, true), kingpin + nose * 12f, nose));
                pts.Add(front);
                return Drive(car, pts.ToArray(), 15f);
            });
            Assert.True(RunUntil(h, () => Finished(car), 90), "not ahead of the trailer: " + Where(h, car));
            h.Host.Run(() =>
            {
                // The rear axles stop where the fifth wheel is under the kingpin.
                var t = car.Transform;
                var axle = t.TransformPoint(car.rearAxleCentre);
                // The signed distance from the rear axle forward to the fifth wheel, measured
                // along the heading.
                float wheelAhead = Vector3.Dot(t.Find("Static/ConnectPoint")!.Position - axle, Flat(t.Forward, true));
                // The path's end is shifted so that the fifth wheel, not the axle, arrives at the
                // kingpin. If the fifth wheel sits 0.5 m ahead of the axle, the axle must stop 0.5
                // m beyond the kingpin on the trailer's side.
                return Drive(car, [Flat(axle), kingpin - nose * wheelAhead], 4f, reverse: true);
            });
            // The button is checked only after the driver has stopped, so one that merely flashes
            // up in passing does not count.
            bool shown = RunUntil(h, () => Finished(car), 60) && Shown("UI/Controls/ConnectTrailer");
            Assert.True(shown, "no coupling button: " + Where(h, car));
            h.Host.Click("UI/Controls/ConnectTrailer");
            h.Step();
            Assert.True(h.Host.Run(() => Prefs.IsTrailerContacted), "not coupled");
            Assert.False(Shown("UI/Controls/ConnectTrailer"));
            var trailer = h.Host.Run(() => GameObject.FindWithTag("Trailer")!.GetComponent<Trailer>()!);
            Assert.True(h.Host.Run(() => trailer.attached), "the trailer is not on the fifth wheel");

            // The route shown to the player, from the yard's way out to the destination's way in.
            var model = new MapModel();
            var dest = model.Cities[Enum.Parse<Longhaul.Game.Garage.Custom.Cities>(job.To)];
            var route = h.Host.Run(() => RoutePoints(job.From));
            h.Host.Run(() =>
            {
                var t = car.Transform;
                var a = t.TransformPoint(car.rearAxleCentre);
                // The turn from the yard joins the route at its second point, heading for the
                // third, so the first is left out and the rest are appended from the third on.
                // This needs a route of at least three points.
                var pts = new List<Vector3>(MapModel.Turn(a, Flat(t.Forward, true), route[1], Flat(route[2] - route[1], true)));
                pts.AddRange(route.Skip(2));
                // Goes straight to the spline overload, so the route keeps its own heights; the
                // overload that takes points would replace them with MapDescription.Height.
                var ap = Drive(car, [Path("DriverPath", Dedupe(pts))], 60f);
                ap.cornering = 1.6f;
                return ap;
            });
            output.WriteLine($"route of {route.Length} points, {h.Host.Run(() => car.GetComponent<Autopilot>()!.path[0].Length):0} m");
            double driveStart = h.Host.Run(() => (double)Time.GameTime);
            var wall = System.Diagnostics.Stopwatch.StartNew();
            bool arrived = false;
            // Driving is split into legs of 50 s only to report progress, up to 1500 s in all.
            // From the fourth leg on, a truck at 1 km/h or less ends the loop, so a stuck run
            // fails early; the first three legs run regardless, leaving time to get going.
            for (int leg = 0; leg < 30 && !arrived && (leg < 3 || h.Host.Run(() => car.speed) > 1f); leg++)
            {
                arrived = DriveInTraffic(h, car, 60f, 50);
                output.WriteLine($"{leg * 50 + 50} s: {Where(h, car)} pitch {h.Host.Run(() => car.Transform.EulerAngles.X):0.0} trailer kinematic {h.Host.Run(() => trailer.Rigidbody!.IsKinematic)} gearbox {h.Host.Run(() => car.currentGear)}");
            }
            wall.Stop();
            double driven = h.Host.Run(() => (double)Time.GameTime) - driveStart;
            output.WriteLine($"drive: {driven:0} s of game time in {wall.Elapsed.TotalSeconds:0.0} s wall, {driven / wall.Elapsed.TotalSeconds:0.0}x; {Where(h, car)}");
            Assert.True(arrived, "not at the destination's yard: " + Where(h, car));
            Assert.Equal(job.To, h.Host.Run(() => Prefs.CurrentCity));

            // In the destination's yard the parking panel offers the auto-park button; the player takes it.
            Assert.True(Shown("UI/Autopark/Bg/Button"), "no auto-park button in the yard");
            // Taken before the click because parking pays out and removes the trailer, and the
            // expected pay depends on the damage at this moment.
            var before = h.Host.Run(() => (Prefs.Money, Prefs.Level, Prefs.Xp, Prefs.XpToLevelUp, Prefs.TrailerDamage, Prefs.CompetedJobs, Prefs.MoneyEarnt, Prefs.DistanceDriven));
            h.Host.Click("UI/Autopark/Bg/Button");
            h.Step();
            Assert.True(Shown("UI/JobDone"), "no job-done panel");
            // The expected money and experience come from the game's own Payout rules applied to
            // the snapshot. The checks below therefore test that the result is credited once and
            // in full, not the rates themselves.
            var pay = Longhaul.Game.Jobs.Payout.Of(job.Reward, before.TrailerDamage, true);
            var (level, xp, _) = Longhaul.Game.Jobs.Payout.AddXp(before.Level, before.Xp, before.XpToLevelUp, (int)pay.TotalXp);
            output.WriteLine($"paid {pay.Total} ({pay.TotalXp} XP) for a trailer at {before.TrailerDamage:0.000}; level {before.Level} -> {level}");
            h.Host.RunFor(1.0);
            h.Host.Click("UI/JobDone/Panel/Continue");
            h.Step(2);
            // The last two elements have no names and are read below as Item9 and Item10; adding a
            // value before them shifts those numbers.
            var after = h.Host.Run(() => (Prefs.Money, Prefs.Level, Prefs.Xp, Prefs.CompetedJobs, Prefs.MoneyEarnt, Prefs.DistanceDriven, Prefs.Job.JobID, Time.TimeScale, Shown("UI/JobDone"), GameObject.FindWithTag("Trailer") is null));
            Assert.Equal(before.Money + pay.Total, after.Money, 1);
            Assert.Equal((level, xp), (after.Level, after.Xp));
            Assert.Equal(before.CompetedJobs + 1, after.CompetedJobs);
            Assert.Equal(before.MoneyEarnt + pay.Total, after.MoneyEarnt, 1);
            // Measured against the job's stated kilometres, not the length of the path driven in
            // the scene. For a 200 km job the total must rise by 190 to 209.
            Assert.InRange(after.DistanceDriven - before.DistanceDriven, job.Km - 10, job.Km + 9);
            Assert.Equal(0, after.JobID);
            Assert.Equal(1f, after.TimeScale);
            Assert.False(after.Item9, "the job-done panel stayed open");
            Assert.True(after.Item10, "the delivered trailer is still there");

            // A new start on the same data finds the delivery saved.
            h.Reopen();
            var saved = h.Host.Run(() => (Prefs.Money, Prefs.Level, Prefs.Xp, Prefs.CompetedJobs, Prefs.MoneyEarnt, Prefs.DistanceDriven, Prefs.Job.JobID, Prefs.FirstRun));
            // Compared exactly, without the rounding allowed above, so the values must come back
            // from storage unchanged. The two literals say that no job is open and that the first
            // run is over.
            Assert.Equal((after.Money, after.Level, after.Xp, after.CompetedJobs, after.MoneyEarnt, after.DistanceDriven, 0, false), saved);
            // And the driving scene opens on it: no tutorial again, no trailer waiting, the depot offering jobs.
            h.Host.LoadScene("Main");
            h.Step(2);
            h.Host.Run(() =>
            {
                Assert.Null(GameObject.Find("UI/Tutorial(Clone)"));
                Assert.Null(GameObject.FindWithTag("Trailer"));
                Assert.NotNull(GameObject.Find("Truck/" + Prefs.CurrentTruck));
                Assert.Equal(after.Money, Prefs.Money);
            });
        }
        finally
        {
            // The host is closed before its data is deleted, also when an assertion has failed. An
            // IOException during the clean-up is ignored so that it cannot hide the test's own
            // result.
            h.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
