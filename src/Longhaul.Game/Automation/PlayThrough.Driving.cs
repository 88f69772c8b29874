using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Automation;

public sealed partial class PlayThrough
{
    private CarController car = null!;
    private Trailer? trailer;
    private readonly MapModel map = new();

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v;
    }

    private static Vector3 Dir(Vector3 v) => Vector3.Normalize(Flat(v));

    /// <summary>Where the rig is and what its driver does, for the failure messages.</summary>
    private string Where() => host.Read(() =>
    {
        var ap = car.GetComponent<Autopilot>();
        string towed = trailer is { } tr ? $", trailer at {tr.Transform.Position} facing {Dir(tr.Transform.Forward)}" : "";
        return $"truck at {car.Transform.Position} facing {Dir(car.Transform.Forward)}, {car.speed:0.0} km/h, gear {car.direction}, engine {car.engineRunning}{towed}, " +
               $"driver on piece {ap?.CurrentSegment}/{ap?.path.Length} at {ap?.CurrentT:0.00}, {ap?.crossTrackError:0.00} m off, finished {ap?.finished}";
    });

    private static Spline Path(IReadOnlyList<Vector3> pts)
    {
        var go = new GameObject("DriverPath");
        WorldSections.SplinePoints(go.Transform, pts, 6f);
        return go.AddComponent<Spline>();
    }

    /// <summary>Puts the scripted driver on a new path of world points (the old scripted path goes).</summary>
    private Autopilot Drive(IReadOnlyList<Vector3> points, float speed, bool reverse = false, bool onGround = true)
    {
        var pts = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            var q = onGround ? new Vector3(p.X, MapDescription.Height(p.X, p.Z), p.Z) : p;
            if (pts.Count == 0 || Vector3.Distance(q, pts[^1]) > 1f) pts.Add(q);
        }
        var ap = car.GetComponent<Autopilot>() ?? car.GameObject.AddComponent<Autopilot>();
        foreach (var old in ap.path)
        {
            if (old.GameObject.Name == "DriverPath") EngineObject.Destroy(old.GameObject);
        }
        ap.Begin(car, [Path(pts)], speed, reverse, reverse ? trailer : null);
        return ap;
    }

    /// <summary>Frames while the driver drives, until the condition holds (a window draws only now and then meanwhile).</summary>
    private bool Driving(Func<bool> done, double seconds)
    {
        host.Quick = true;
        try
        {
            return host.Until(done, seconds);
        }
        finally
        {
            host.Quick = false;
        }
    }

    private bool Finished() => car.GetComponent<Autopilot>() is { } ap && ap.finished;

    private static string NearestCity(Vector3 p)
    {
        string best = "";
        float d = float.MaxValue;
        foreach (var c in Enum.GetNames<Custom.Cities>())
        {
            var depot = GameObject.Find($"Map/Cities/{c}/{c}Repair/Jobs")!.Transform.Position;
            float e = Vector3.Distance(depot, p);
            if (e < d) { d = e; best = c; }
        }
        return best;
    }

    private void TakeJob()
    {
        string city = host.Read(() => NearestCity(car.Transform.Position));
        Expect(host.Read(() => Prefs.CurrentCity) == city, $"the game puts the player in {host.Read(() => Prefs.CurrentCity)}, the truck stands in {city}");
        // To the depot: on in the truck's heading, then round onto the job board.
        host.Read(() =>
        {
            var t = car.Transform;
            var depot = GameObject.Find($"Map/Cities/{city}/{city}Repair/Jobs")!.Transform.Position;
            var a = Flat(t.Position);
            var to = Dir(depot - a);
            return Drive(MapModel.Turn(a, Dir(t.Forward), Flat(depot) + to * 6f, to), 15f);
        });
        Expect(Driving(() => Shown("UI/ShowJobList"), 60), "no job prompt at the depot: " + Where());
        host.Click("UI/ShowJobList/Bg/Yes");
        host.Frames(1);
        Expect(IsShown("UI/SettingsPanel/Navigation/Jobs"), "the job list did not open");
        // The nearest haul that pays for a trailer afterwards, read off the list's cards (the longest when none does).
        const string list = "UI/SettingsPanel/Navigation/Jobs/ScrollView/Viewport";
        float wanted = host.Read(() => CheapestTrailer() + ShoppingMargin - Prefs.Money);
        string? pick = null;
        // A list without such a haul is refreshed, as often as the board lets the player.
        for (int tries = 0; tries < 6; tries++)
        {
            var (nearest, longest) = host.Read(() => Hauls(list + "/Content", wanted));
            pick = nearest ?? longest;
            if (nearest is not null || tries == 5) break;
            Expect(host.Until(() => !Shown("UI/SettingsPanel/Navigation/Jobs/Header/Block"), 10), "the job board's refresh stayed blocked");
            host.Click("UI/SettingsPanel/Navigation/Jobs/Header/Refresh");
            host.Frames(2);
        }
        Expect(pick is not null, "no job on the list the player may take");
        ScrollIntoView(list, list + "/Content/" + pick);
        host.Click(list + "/Content/" + pick);
        host.Frames(1);
        host.Click("UI/SettingsPanel/Navigation/Jobs/GetJob/Button");
        host.Frames(1);
        host.Click("UI/SettingsPanel/Navigation/Jobs/Warn/Sure/Yes");
        host.Frames(1);
        Job = host.Read(() => new JobTaken(Prefs.Job.JobID, Prefs.Job.Name, Prefs.Job.From, Prefs.Job.To, Prefs.Job.Km, Prefs.Job.Reward));
        Expect(Job.Id != 0, "no job was taken");
        Expect(Job.From == city, $"the job starts in {Job.From}, not here in {city}");
        Note($"job {Job.Id}: {Job.Name} {Job.From} -> {Job.To}, {Job.Km} km, {Job.Reward}");
        Expect(IsShown("UI/SettingsPanel/Navigation/Panel"), "the current job page did not show");
        host.Click("UI/SettingsPanel/Header/Resume");
        host.Frames(1);
        Expect(!IsShown("UI/SettingsPanel"), "the menu stayed open");
        Expect(host.Until(() => Time.TimeScale >= 1f, 5), "time stayed slowed after the menu");
    }

    /// <summary>The nearest haul on the list paying at least that much, and the longest, by their cards.</summary>
    private static (string? Nearest, string? Longest) Hauls(string contentPath, float wanted)
    {
        var content = GameObject.Find(contentPath)!.Transform;
        string? nearest = null, longest = null;
        int nearestKm = int.MaxValue, longestKm = -1;
        for (int i = 0; i < content.ChildCount; i++)
        {
            var item = content.GetChild(i);
            if (!item.GameObject.ActiveSelf || item.Find("IsOk/Ok") is not { } ok || !ok.GameObject.ActiveSelf) continue;
            int km = Digits(item.Find("Distance/Value")?.GetComponent<Engine.UI.Text>()?.Value);
            float reward = Money(item.Find("Reward/Value")?.GetComponent<Engine.UI.Text>()?.Value);
            if (km < 0) continue;
            if (km > longestKm) { longestKm = km; longest = item.Name; }
            if (reward >= wanted && km < nearestKm) { nearestKm = km; nearest = item.Name; }
        }
        return (nearest, longest);
    }

    /// <summary>Spare money wanted beside a trailer's price: the truck's new look, and what a knock on the way costs.</summary>
    private const float ShoppingMargin = 4000f;

    private static float CheapestTrailer()
    {
        float best = float.MaxValue;
        foreach (var t in Content.Catalogue.CatalogueData.Trailers())
        {
            if (!Prefs.GetTruckBought(t.Name) && t.Level <= Prefs.Level + 1) best = MathF.Min(best, t.Price);
        }
        return best == float.MaxValue ? 0f : best;
    }

    /// <summary>The amount a money text shows ("€ 8,186", "€ 5,031.98" as the game writes it), or -1.</summary>
    private static float Money(string? text)
    {
        if (string.IsNullOrEmpty(text)) return -1f;
        return float.TryParse(text.Replace("€", "").Trim(), System.Globalization.NumberStyles.Number, System.Globalization.CultureInfo.CurrentCulture, out float v) ? v : -1f;
    }

    /// <summary>The whole number a card's text shows ("950 KM", "€ 8,186"), or -1.</summary>
    private static int Digits(string? text)
    {
        if (string.IsNullOrEmpty(text)) return -1;
        long n = 0;
        bool any = false;
        foreach (char c in text)
        {
            if (c < '0' || c > '9') continue;
            n = Math.Min(n * 10 + (c - '0'), int.MaxValue);
            any = true;
        }
        return any ? (int)n : -1;
    }

    private void Couple()
    {
        // To the trailer: ahead of it facing away, then back under it until the coupling button shows.
        var (front, kingpin, nose) = host.Read(() =>
        {
            var tr = GameObject.FindWithTag("Trailer")!.GetComponent<Trailer>()!;
            var pin = tr.Transform.Find("Static/ConnectPoint")!.Position;
            var axle = tr.Transform.TransformPoint(tr.AxleCentre);
            var n = Dir(pin - axle);
            return (Flat(pin) + n * 30f, Flat(pin), n);
        });
        host.Read(() =>
        {
            var t = car.Transform;
            var pts = new List<Vector3>(MapModel.Turn(Flat(t.Position), Dir(t.Forward), kingpin + nose * 12f, nose)) { front };
            return Drive(pts, 15f);
        });
        Expect(Driving(Finished, 90), "not ahead of the trailer: " + Where());
        host.Read(() =>
        {
            // The rear axles stop where the fifth wheel is under the kingpin.
            var t = car.Transform;
            var axle = t.TransformPoint(car.rearAxleCentre);
            float wheelAhead = Vector3.Dot(t.Find("Static/ConnectPoint")!.Position - axle, Dir(t.Forward));
            return Drive([Flat(axle), kingpin - nose * wheelAhead], 4f, reverse: true);
        });
        Expect(Driving(Finished, 60) && IsShown("UI/Controls/ConnectTrailer"), "no coupling button: " + Where());
        host.Click("UI/Controls/ConnectTrailer");
        host.Frames(1);
        Expect(host.Read(() => Prefs.IsTrailerContacted), "not coupled");
        trailer = host.Read(() => GameObject.FindWithTag("Trailer")!.GetComponent<Trailer>()!);
        Expect(host.Read(() => trailer.attached), "the trailer is not on the fifth wheel");
        Expect(!IsShown("UI/Controls/ConnectTrailer"), "the coupling button stayed");
    }

    private static List<Vector3> RoutePoints(string from)
    {
        var route = ShownRoute.Points(from, out string fault);
        Expect(route is not null, fault);
        return route!;
    }

    private void DriveRoute()
    {
        var job = Job!;
        var yard = map.Cities[Enum.Parse<Custom.Cities>(job.To)];
        var route = host.Read(() => RoutePoints(job.From));
        // The route as shown, as far as the destination's gate; the yard is driven on the way to the bay.
        while (route.Count > 3 && InYard(yard, route[^1])) route.RemoveAt(route.Count - 1);
        route.AddRange(BayApproach(yard));
        host.Read(() =>
        {
            var t = car.Transform;
            var a = t.TransformPoint(car.rearAxleCentre);
            var pts = new List<Vector3>(MapModel.Turn(a, Dir(t.Forward), route[1], Dir(route[2] - route[1])));
            pts.AddRange(route.Skip(2));
            var ap = Drive(pts, 60f, onGround: false);
            ap.cornering = 1.6f;
            return ap;
        });
        host.Quick = true;
        double start = host.Read(() => (double)Time.GameTime);
        bool arrived = false;
        try
        {
            // Legs of 50 s while the rig gets on; two legs without 20 m of progress is a rig stuck.
            int still = 0;
            for (int leg = 0; leg < 40 && !arrived && still < 2; leg++)
            {
                var from = host.Read(() => car.Transform.Position);
                arrived = DriveInTraffic(60f, 50);
                Note($"{(leg + 1) * 50} s on the road: {Where()}, gap ahead {(lastGap == float.MaxValue ? "clear" : $"{lastGap:0.0} m")}");
                still = host.Read(() => Vector3.Distance(from, car.Transform.Position)) < 20f ? still + 1 : 0;
            }
        }
        finally
        {
            host.Quick = false;
        }
        DriveGameSeconds = host.Read(() => (double)Time.GameTime) - start;
        Expect(arrived, "not in front of the bay at the destination: " + Where());
        Expect(host.Read(() => Prefs.CurrentCity) == job.To, $"the game says the player is in {host.Read(() => Prefs.CurrentCity)}");
        Expect(MaxTraffic > 0, "no traffic was met on the road");
        Expect(MaxRain > 0f, "no shower on the way");
        Expect(IsShown("UI/Autopark"), "no parking panel in the destination's yard");
    }

    private static bool InYard(CityLayout y, Vector3 p)
    {
        var d = p - y.YardCentre;
        return MathF.Abs(Vector3.Dot(d, y.Right)) < MapModel.YardWidth * 0.5f && Vector3.Dot(d, y.Out) > -MapModel.YardDepth * 0.5f + 2f;
    }

    /// <summary>
    /// In through the gate on the right-hand lane, a wide U-turn short of the bay, and down the bay's
    /// line towards the gate far enough for the trailer to come straight behind the truck.
    /// </summary>
    private static List<Vector3> BayApproach(CityLayout y)
    {
        var bay = ParkingBay(y);
        float x0 = MapModel.TruckLaneOffset, x1 = bay.X;
        float r = (x1 - x0) * 0.5f, zc = TurnDepth;
        var pts = new List<Vector3>();
        for (float z = -MapModel.YardDepth * 0.5f + 6f; z < zc; z += 4f) pts.Add(y.Yard(x0, z));
        for (int i = 0; i <= 24; i++)
        {
            float a = MathF.PI * i / 24f;
            pts.Add(y.Yard(x0 + r - r * MathF.Cos(a), zc + r * MathF.Sin(a)));
        }
        for (float z = zc - 4f; z >= PullOutEnd; z -= 4f) pts.Add(y.Yard(x1, z));
        return pts;
    }

    /// <summary>Yard depth (m from its middle, towards the depot) where the U-turn in front of the bay starts and where the pull ends.</summary>
    private const float TurnDepth = 11f, PullOutEnd = -16f;

    /// <summary>The bay's place in the yard's frame (x to the right of the way in, z towards the depot).</summary>
    private static Vector2 ParkingBay(CityLayout y) => new(MapModel.ParkingBayX, MapModel.ParkingBayZ);

    /// <summary>
    /// Steps while the driver keeps its distance, as a player would: no faster than the gap to the
    /// nearest vehicle ahead in the truck's lane allows. True once the driver has stopped at the path's end.
    /// </summary>
    private bool DriveInTraffic(float cruise, double seconds)
    {
        int frames = (int)Math.Ceiling(seconds / host.FrameDelta);
        var weather = host.Read(() => EngineObject.FindObjectOfType<World.WeatherRuvo>());
        for (int i = 0; i < frames; i++)
        {
            bool done = host.Read(() =>
            {
                var ap = car.GetComponent<Autopilot>()!;
                if (ap.finished) return true;
                var traffic = EngineObject.FindObjectsOfType<Platform.Traffic.TrafficVehicle>();
                MaxTraffic = Math.Max(MaxTraffic, traffic.Length);
                if (weather is not null) MaxRain = MathF.Max(MaxRain, weather.currentIntensity);
                // The soak's rule of the road: keep the gap to what goes the truck's way, pass what crosses
                // or comes the other way, and edge on at walking pace when held at a standstill for long
                // (a vehicle waiting for the truck while the truck waits for it).
                float gap = SoakDriver.GapAhead(car, traffic);
                ap.targetSpeed = standoff.Keep(SoakDriver.SpeedForGap(gap, cruise), car.speed, host.FrameDelta, 10);
                lastGap = gap;
                return false;
            });
            if (done) return true;
            // Adverts come up on the way (the map's sections): closed once they let the player.
            if (i % 50 == 49) CloseAdvertIfOffered();
            host.Frame();
        }
        return host.Read(Finished);
    }

    private float lastGap;
    private SoakDriver.Standoff standoff;

    private void ReverseIntoBay()
    {
        var job = Job!;
        var y = map.Cities[Enum.Parse<Custom.Cities>(job.To)];
        BeforeDelivery = Saved();
        TrailerDamageAtDelivery = host.Read(() => Prefs.TrailerDamage);
        // Back along the bay's line until the trailer's axles stand where they belong with the trailer in the bay.
        var target = host.Read(() =>
        {
            var spot = GameObject.Find("Areas/DeliverAreas/" + job.To + "/ParkSpot(Clone)")!.Transform;
            var axleBehind = -trailer!.AxleCentre.Z;
            return spot.Position + Dir(spot.Forward) * axleBehind;
        });
        host.Read(() =>
        {
            var axle = trailer!.Transform.TransformPoint(trailer.AxleCentre);
            var line = Dir(target - axle);
            var pts = new List<Vector3>();
            float length = Vector3.Distance(Flat(axle), Flat(target));
            for (float s = 0; s < length; s += 3f) pts.Add(axle + line * s);
            pts.Add(target);
            for (int i = 0; i < pts.Count; i++) pts[i] = new Vector3(pts[i].X, y.YardCentre.Y, pts[i].Z);
            return Drive(pts, 5f, reverse: true, onGround: false);
        });
        Expect(Driving(() => Shown("UI/JobDone") || Finished(), 120), "the rig did not back into the bay: " + Where());
        Expect(IsShown("UI/JobDone"), "the trailer stands in the bay and the job is not done: " + Where() + BayNote());
        ParkedByReversing = true;
        Note("parked: " + Where() + BayNote());
        // The driver lets go; the rig stands braked.
        host.Read(() =>
        {
            var ap = car.GetComponent<Autopilot>()!;
            ap.finished = true;
            return 0;
        });
    }

    private string BayNote() => host.Read(() =>
    {
        var spot = GameObject.FindObjectOfType<Jobs.ParkSpot>();
        if (spot is null || trailer is null) return "";
        return $"; bay at {spot.Transform.Position} facing {Dir(spot.Transform.Forward)}, precision {spot.perc:0.0} %";
    });

    private void JobDone()
    {
        Expect(host.Until(() => GameObject.Find("UI/JobDone/Panel/Continue") is { } c && c.ActiveInHierarchy, 5), "the job-done panel has no continue button");
        host.Frames(50);
    }
}
