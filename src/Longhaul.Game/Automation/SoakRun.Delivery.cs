using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Jobs;
using Longhaul.Game.Platform.Rain;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.Platform.Vehicles;
using Longhaul.Game.World;

namespace Longhaul.Game.Automation;

/// <summary>One delivery of the soak: the job, the coupling, the route, the yard, the stations.</summary>
public sealed partial class SoakRun
{
    private bool Deliver()
    {
        int n = result.Deliveries + 1;
        // The depot's job board, as its prompt's "Yes" opens it: the in-game panel on the job list.
        host.Run(() =>
        {
            string c = Prefs.CurrentCity;
            GameObject.Find("Map/Cities/" + c + "/" + c + "Repair/Jobs")?.GetComponent<OpenJobList>()?.ShowList();
        });
        host.Step();
        var job = host.Run(TakeJob);
        if (job is null) return Fail($"delivery {n}: no job could be taken in {host.Run(() => Prefs.CurrentCity)}: {host.Run(Offers)}");
        host.Step();
        Click("UI/SettingsPanel/Header/Resume");
        // Time comes back gradually after the menu.
        if (!host.RunUntil(() => Time.TimeScale >= 1f && !Shown("UI/SettingsPanel"), 10)) return Fail($"delivery {n}: the game stayed paused after the job was taken");
        double t0 = host.Run(() => (double)Time.GameTime);
        if (!Couple(n)) return false;
        if (!DriveRoute(n, job)) return false;
        if (!Park(n, job)) return false;
        result.Deliveries = n;
        Service();
        double minutes = (host.Run(() => (double)Time.GameTime) - t0) / 60;
        var (money, level, fuel, condition) = host.Run(() => (Prefs.Money, Prefs.Level, ServicePanel.FuelGauge()?.FillAmount ?? Prefs.Fuel, Prefs.TruckDamage));
        Say(string.Format(CultureInfo.InvariantCulture,
            "Soak delivery {0}: {1} -> {2}, {3} km, {4:0.0} game minutes; money {5:0}, level {6}, fuel {7:0.00}, truck condition {8:0.00}; {9} exceptions so far; {10:0.00} game hours",
            n, job.From, job.To, job.Km, minutes, money, level, fuel, condition, result.Exceptions, (host.Run(() => (double)Time.GameTime) - gameStart) / 3600));
        return true;
    }

    private static string Offers()
    {
        var sb = new System.Text.StringBuilder();
        sb.Append("level ").Append(Prefs.Level).Append(", job ").Append(Prefs.Job.JobID).Append(", offers:");
        foreach (var j in Market()?.jobs ?? [])
            sb.Append(' ').Append(j.JobID).Append(' ').Append(j.Name).Append(" to ").Append(j.To).Append(" lvl ").Append(j.RequiredLevel).Append(Prefs.GetTruckBought(j.Name) ? " owned;" : " not owned;");
        return sb.ToString();
    }

    private JobList.Job? TakeJob()
    {
        var market = Market();
        if (market is null) return null;
        market.SetList();
        var eligible = new List<JobList.Job>();
        for (int attempt = 0; attempt < 6 && eligible.Count == 0; attempt++)
        {
            if (attempt > 0) market.RefreshList();
            foreach (var j in market.jobs)
            {
                if (Prefs.Level >= j.RequiredLevel && Prefs.GetTruckBought(j.Name)) eligible.Add(j);
            }
            // None of the trailers asked for is owned: buy one in the garage when the money allows, as a player would.
            if (eligible.Count == 0 && BuyTrailerFor(market) is { } bought) eligible.Add(bought);
        }
        if (eligible.Count == 0) return null;
        JobList.Job? pick = null;
        if (o.ShortestJobs)
        {
            foreach (var j in eligible)
            {
                if (pick is null || j.Km < pick.Km) pick = j;
            }
        }
        else
        {
            pick = eligible[EngineContext.Current.Random.Next(eligible.Count)];
        }
        market.GetJob(pick!.JobID, true, false);
        return Prefs.Job.JobID == pick.JobID ? pick : null;
    }

    private JobList.Job? BuyTrailerFor(JobList market)
    {
        var garage = GameObject.Find("UI/SettingsPanel/Garage/Garage")?.GetComponent<Longhaul.Game.Garage.TruckList>();
        if (garage is null) return null;
        foreach (var j in market.jobs)
        {
            if (Prefs.Level < j.RequiredLevel || garage.GetTruckByName(j.Name) is not { } entry || entry.Price > Prefs.Money) continue;
            garage.BuyTrailer(j.Name, true);
            GameObject.Find("UI/SettingsPanel/Garage/Buy")?.SetActive(false);
            if (!Prefs.GetTruckBought(j.Name)) continue;
            result.TrailersBought++;
            Debug.Log($"Soak: bought the {j.Name} trailer for {entry.Price:0}");
            return j;
        }
        return null;
    }

    /// <summary>On ahead of the trailer, then back under it until the coupling button shows, and press it.</summary>
    private bool Couple(int n)
    {
        var (kingpin, nose) = host.Run(() =>
        {
            var trailer = GameObject.FindWithTag("Trailer")!.GetComponent<Trailer>()!;
            var pin = trailer.Transform.Find("Static/ConnectPoint")!.Position;
            var axle = trailer.Transform.TransformPoint(trailer.AxleCentre);
            return (SoakDriver.Flat(pin), SoakDriver.Flat(pin - axle, true));
        });
        var front = kingpin + nose * 30f;
        host.Run(() =>
        {
            var t = car.Transform;
            var pts = new List<Vector3>(MapModel.Turn(SoakDriver.Flat(t.Position), SoakDriver.Flat(t.Forward, true), kingpin + nose * 12f, nose)) { front };
            SoakDriver.Drive(car, pts, 15f);
        });
        bool ahead = host.RunUntil(() => SoakDriver.Finished(car), 90);
        bool under = ahead && BackUnder(kingpin, nose);
        if (!under)
        {
            // The way round was blocked: set the truck in line in front of the trailer, as a tow would, and back again.
            result.TrucksPlaced++;
            host.Run(() =>
            {
                var at = front + nose * 2f;
                var rot = QuaternionUtil.LookRotation(nose, Vector3.UnitY);
                var pos = new Vector3(at.X, MapDescription.Height(at.X, at.Z) + 0.6f, at.Z);
                car.Transform.SetPositionAndRotation(pos, rot);
                if (car.Rigidbody is { } rb)
                {
                    rb.Position = pos;
                    rb.Rotation = rot;
                    rb.Velocity = Vector3.Zero;
                    rb.AngularVelocity = Vector3.Zero;
                }
                SoakDriver.Drive(car, [pos, front], 5f);
            });
            host.RunUntil(() => SoakDriver.Finished(car), 20);
            under = BackUnder(kingpin, nose);
        }
        if (!under) return Fail($"delivery {n}: the truck could not be backed under the trailer (truck at {host.Run(() => car.Transform.Position)}, kingpin at {kingpin})");
        Click("UI/Controls/ConnectTrailer");
        if (!host.Run(() => Prefs.IsTrailerContacted)) return Fail($"delivery {n}: the coupling button did not couple");
        return true;
    }

    private bool BackUnder(Vector3 kingpin, Vector3 nose)
    {
        host.Run(() =>
        {
            // The rear axles stop where the fifth wheel is under the kingpin.
            var t = car.Transform;
            var axle = t.TransformPoint(car.rearAxleCentre);
            float wheelAhead = Vector3.Dot(t.Find("Static/ConnectPoint")!.Position - axle, SoakDriver.Flat(t.Forward, true));
            SoakDriver.Drive(car, [SoakDriver.Flat(axle), kingpin - nose * wheelAhead], 4f, reverse: true);
        });
        return host.RunUntil(() => SoakDriver.Finished(car), 60) && host.RunUntil(() => Shown("UI/Controls/ConnectTrailer"), 2);
    }

    /// <summary>The route shown to the player, from the yard's way out to the destination's way in, keeping a gap to the traffic.</summary>
    private bool DriveRoute(int n, JobList.Job job)
    {
        Vector3[]? route = null;
        float length = host.Run(() =>
        {
            route = SoakDriver.RoutePoints(job.From);
            if (route is null || route.Length < 3) return -1f;
            var t = car.Transform;
            var a = t.TransformPoint(car.rearAxleCentre);
            var pts = new List<Vector3>(MapModel.Turn(a, SoakDriver.Flat(t.Forward, true), route[1], SoakDriver.Flat(route[2] - route[1], true)));
            for (int i = 2; i < route.Length; i++) pts.Add(route[i]);
            var trailer = GameObject.FindWithTag("Trailer")?.GetComponent<Trailer>();
            var ap = SoakDriver.Drive(car, pts, 60f, towed: trailer);
            ap.cornering = 1.6f;
            return ap.path[0].Length;
        });
        if (length < 0) return Fail($"delivery {n}: the route from {job.From} to {job.To} is broken");
        // Generous: a crawl in traffic at a quarter of the cruise, and the yards at each end.
        int frames = (int)((length / 4f + 300f) / host.FrameDelta);
        Vector3 lastPos = host.Run(() => car.Transform.Position);
        int rescues = 0;
        var standoff = new SoakDriver.Standoff();
        int still = 0;
        for (int i = 0; i < frames; i++)
        {
            if (host.QuitRequested)
            {
                // Asked to stop (Ctrl+C): not a fault, but the half-made delivery is not comparable.
                midDelivery = true;
                Say($"Soak: stopped on request during delivery {n}");
                return false;
            }
            bool done = host.Run(() =>
            {
                var ap = car.GetComponent<Autopilot>()!;
                if (ap.finished) return true;
                if (i % 50 == 0) traffic = EngineObject.FindObjectsOfType<TrafficVehicle>();
                if (i % 5 == 0)
                {
                    float speed = SoakDriver.SpeedForGap(car, traffic, 60f);
                    // Held behind a vehicle that waits for the truck in turn (at a junction): after half a
                    // minute at a standstill, edge past at walking pace as a driver would.
                    bool wasEdging = standoff.Edging;
                    speed = standoff.Keep(speed, car.speed, 5 * host.FrameDelta, 30);
                    if (standoff.Edging && !wasEdging) result.Standoffs++;
                    ap.targetSpeed = speed;
                }
                return false;
            });
            if (done) return true;
            host.Step();
            Weather();
            if (i % 50 == 25) Refuel(o.RefuelEnRouteBelow);
            // Stuck: hardly moved in two minutes of game time.
            if (i % 50 == 0)
            {
                var p = host.Run(() => car.Transform.Position);
                still = Vector3.Distance(p, lastPos) < 2f ? still + 1 : 0;
                lastPos = p;
                if (still * 50 * host.FrameDelta > 120)
                {
                    // Stuck as a player can be: call the road service, as the game offers, and drive on from the road.
                    string state = host.Run(State);
                    if (++rescues > 2) return Fail($"delivery {n}: the truck is stuck on the way from {job.From} to {job.To}, even after the road service: {state}");
                    result.Rescues.Add($"delivery {n}, {job.From} to {job.To}: {state}");
                    Say($"Soak: stuck, calling the road service: {state}");
                    host.Run(() => Rescue(route!));
                    host.Step();
                    still = 0;
                    lastPos = host.Run(() => car.Transform.Position);
                }
            }
        }
        return Fail($"delivery {n}: not at {job.To} in time; the truck is at {host.Run(() => car.Transform.Position)}");
    }

    /// <summary>The game's road service puts the rig back on the road; the driver goes on from the route's nearest point ahead.</summary>
    private void Rescue(Vector3[] route)
    {
        var service = EngineObject.FindObjectOfType<RescueTruck>(true);
        service?.Rescue(false);
        var t = car.Transform;
        var at = SoakDriver.Flat(t.Position);
        int k = 0;
        for (int i = 1; i < route.Length; i++)
        {
            if (Vector3.DistanceSquared(SoakDriver.Flat(route[i]), at) < Vector3.DistanceSquared(SoakDriver.Flat(route[k]), at)) k = i;
        }
        int next = Math.Min(route.Length - 2, k + 3);
        var a = t.TransformPoint(car.rearAxleCentre);
        var pts = new List<Vector3>(MapModel.Turn(a, SoakDriver.Flat(t.Forward, true), route[next], SoakDriver.Flat(route[next + 1] - route[next], true)));
        for (int i = next + 1; i < route.Length; i++) pts.Add(route[i]);
        var trailer = GameObject.FindWithTag("Trailer")?.GetComponent<Trailer>();
        SoakDriver.Drive(car, pts, 60f, towed: trailer).cornering = 1.6f;
    }

    /// <summary>Where the truck is and what holds it, for a failure's message.</summary>
    private string State()
    {
        var ap = car.GetComponent<Autopilot>();
        var near = new System.Text.StringBuilder();
        foreach (var col in Physics.OverlapSphere(car.Transform.Position, 12f))
        {
            if (col.IsTrigger || col.Transform.IsChildOf(car.Transform)) continue;
            near.Append(col.GameObject.Name).Append('@').Append(col.Transform.Root.Name).Append(' ');
        }
        foreach (var w in car.Wheels) near.Append(w.isGrounded ? "wheel on " + (w.groundCollider?.GameObject.Name ?? "?") : "wheel in the air").Append(' ');
        return string.Format(CultureInfo.InvariantCulture,
            "truck at {0}, {1:0.0} km/h, gear {2}, engine {3}, gas {4:0.00}, brake {5:0.00}, target {6:0} km/h, path {7:0.000}, off {8:0.00} m, fuel {9:0.00}, near [{10}]",
            car.Transform.Position, car.speed, car.direction, car.engineRunning, car.gasInput, car.brakeInput, ap?.targetSpeed, ap?.CurrentT, ap?.crossTrackError,
            ServicePanel.FuelGauge()?.FillAmount, near);
    }

    private void Weather()
    {
        bool wet = rain is not null && rain.Intensity > 0.05f;
        if (wet && !raining) result.Showers++;
        raining = wet;
    }

    /// <summary>In the destination's yard: the auto-park button, the job-done panel, continue.</summary>
    private bool Park(int n, JobList.Job job)
    {
        if (host.Run(() => Prefs.CurrentCity) != job.To) return Fail($"delivery {n}: the route ended outside {job.To}");
        if (!host.RunUntil(() => Shown("UI/Autopark/Bg/Button"), 5)) return Fail($"delivery {n}: no auto-park button in {job.To}'s yard");
        int before = host.Run(() => Prefs.CompetedJobs);
        Click("UI/Autopark/Bg/Button");
        if (!host.Run(() => Shown("UI/JobDone"))) return Fail($"delivery {n}: no job-done panel");
        host.RunFor(1.0);
        Click("UI/JobDone/Panel/Continue");
        host.Step(2);
        var (done, job0, scale) = host.Run(() => (Prefs.CompetedJobs, Prefs.Job.JobID, Time.TimeScale));
        if (done != before + 1 || job0 != 0) return Fail($"delivery {n}: the delivery was not booked (completed jobs {before} -> {done}, job {job0})");
        if (!host.RunUntil(() => Time.TimeScale >= 1f, 5)) return Fail($"delivery {n}: time stayed at {scale} after the job-done panel");
        host.Run(() => SoakDriver.ClearPath(car));
        host.Step();
        return true;
    }

    /// <summary>Refuels at the nearest fuel station when the tank is low, and now and then repairs at the nearest repair station.</summary>
    private void Service()
    {
        Refuel(o.RefuelBelow);
        host.Run(() =>
        {
            var p = car.Transform.Position;
            RepairAndGas? fuel = null, repair = null;
            foreach (var s in EngineObject.FindObjectsOfType<RepairAndGas>(true))
            {
                ref var best = ref s.IsRepair ? ref repair : ref fuel;
                if (best is null || Vector3.DistanceSquared(s.Transform.Position, p) < Vector3.DistanceSquared(best.Transform.Position, p)) best = s;
            }
            bool due = o.RepairEvery > 0 && result.Deliveries % o.RepairEvery == 0;
            if (repair is not null && (due || Prefs.TruckDamage < o.RepairBelow))
            {
                repair.Repair(false);
                result.Repairs++;
            }
        });
        host.Step();
    }

    /// <summary>Fills the tank at the nearest fuel station when the gauge is below <paramref name="below"/>.</summary>
    private void Refuel(float below) => host.Run(() =>
    {
        var gauge = ServicePanel.FuelGauge();
        float level = gauge?.FillAmount ?? Prefs.Fuel;
        if (level >= below) return;
        var p = car.Transform.Position;
        RepairAndGas? fuel = null;
        foreach (var s in EngineObject.FindObjectsOfType<RepairAndGas>(true))
        {
            if (s.IsRepair) continue;
            if (fuel is null || Vector3.DistanceSquared(s.Transform.Position, p) < Vector3.DistanceSquared(fuel.Transform.Position, p)) fuel = s;
        }
        if (fuel is null) return;
        // The station prices the fuel missing when the truck drove in.
        Prefs.Fuel = level;
        fuel.Gas(false);
        result.Refuels++;
    });
}
