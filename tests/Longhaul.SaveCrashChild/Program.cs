using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Sky;

// Saves the driving scene over and over in DIR, each save k a consistent set of values (clock k,
// truck at (k, 2k, 3k) turned k degrees, trailer turned 2k, route progress "Piece:True:k|", fuel k/100000),
// and prints "done k" after each save returns, until it is killed. The parent checks that the saved
// game is always one whole save.
// Usage: Longhaul.SaveCrashChild DIR            (the crash test's child)
//        Longhaul.SaveCrashChild DIR --time N   (prints the median of N saves, one transaction each, beside
//                                                the same values written one commit each)
//        Longhaul.SaveCrashChild DIR --route N  (prints the cost of one route measurement over a route of
//                                                24 pieces of 10 control points, and its allocations)
if (args.Length != 1 && !(args.Length == 3 && (args[1] == "--time" || args[1] == "--route"))) return 2;
var options = new HostOptions { DataDirectory = args[0], LogToConsole = false };
using var host = LonghaulGame.CreateHeadless(options);
using var _ = host.Context.Bind();
host.LoadScene("Empty");

// The controller's saved state, without the scene it would restore: it stays asleep on an inactive object.
var holder = new GameObject("Controller");
holder.SetActive(false);
var init = holder.AddComponent<Init>();
var skyObject = new GameObject("Sky");
skyObject.SetActive(false);
init.sky = skyObject.AddComponent<SkySystem>();
init.sky.DrawDome = false;
init.truck = new GameObject("Truck");
init.trailerTransform = new GameObject("Trailer").Transform;
var gauge = new GameObject("Radial");
gauge.SetActive(false);
init.fuelGauge = gauge.AddComponent<Image>();
Prefs.IsTrailerContacted = true;
var record = new Init.NavPercentage { Name = "Piece", Completed = true };
init.navperc.Add(record);

if (args.Length == 3 && args[1] == "--route")
{
    int n = int.Parse(args[2], CultureInfo.InvariantCulture);
    var route = new GameObject("NavigationPath");
    for (int p = 0; p < 24; p++)
    {
        var piece = new GameObject(p % 6 == 5 ? "Link-" + p : "Road" + p);
        piece.Transform.SetParent(route.Transform, false);
        for (int c = 0; c < 10; c++)
        {
            var point = new GameObject("P" + c);
            point.Transform.SetParent(piece.Transform, false);
            point.Transform.LocalPosition = new Vector3(p * 300f + c * 30f, 0f, MathF.Sin(c * 0.7f) * 20f);
        }
        piece.AddComponent<Longhaul.Game.Platform.Splines.Spline>();
    }
    init.navperc.Clear();
    init.navperc.Add(new Init.NavPercentage { Name = "Road0", Completed = true, Lenght = 270f });
    init.navperc.Add(new Init.NavPercentage { Name = "Road1", Completed = false, Lenght = 270f });
    init._navPath = route;
    init._navPercTotalLength = 1000f;
    init._percTotatlKm = 500f;
    init.truck.Transform.Position = new Vector3(700f, 0f, 5f);
    init.MeasureProgress();
    long b0 = GC.GetAllocatedBytesForCurrentThread();
    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
    for (int i = 0; i < n; i++) init.MeasureProgress();
    long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "route measurement: {0:0.0} us per run over {1} runs, {2} bytes allocated in all, {3} records",
        (t1 - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency / n, n, bytes, init.navperc.Count));
    return 0;
}

if (args.Length == 3)
{
    int n = int.Parse(args[2], CultureInfo.InvariantCulture);
    var batched = new double[n];
    var single = new double[n];
    for (int i = 0; i < n; i++)
    {
        init.truck.Transform.Position = new Vector3(i, 0, 0);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        init.SaveGame();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        // The same five values, each committed on its own.
        Prefs.Time = init.sky.Ticks;
        Prefs.LastPosition = init.truck.Transform.Position;
        Prefs.LastRotation = init.truck.Transform.Rotation;
        Prefs.LastTrailerRotation = init.trailerTransform.Rotation;
        Prefs.NavPercentage = Init.WriteProgress(init.navperc);
        Prefs.Fuel = init.fuelGauge.FillAmount;
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        batched[i] = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        single[i] = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
    }
    Array.Sort(batched);
    Array.Sort(single);
    // The store's default journal sync level, FULL: each commit is synced to disk.
    Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "SaveGame median {0:0.000} ms (one transaction), same values one commit each {1:0.000} ms, ratio {2:0.0}",
        batched[n / 2], single[n / 2], single[n / 2] / batched[n / 2]));
    return 0;
}

var stdout = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
stdout.WriteLine("ready");
for (int k = 1; ; k++)
{
    init.sky.Ticks = k;
    init.truck.Transform.SetPositionAndRotation(new Vector3(k, 2 * k, 3 * k), QuaternionUtil.Euler(0f, k % 360, 0f));
    init.trailerTransform.Rotation = QuaternionUtil.Euler(0f, (2 * k) % 360, 0f);
    record.Lenght = k;
    init.fuelGauge.FillAmount = k / 100000f;
    init.SaveGame();
    stdout.WriteLine("done " + k.ToString(CultureInfo.InvariantCulture));
}
