/*
 * Runs a soak from loading the scene to the verdict. Begin readies the truck, then Run repeats
 * Deliver and a measurement until Over ends the loop, and Finish turns the totals into the
 * SoakResult. A step that fails calls Fail, which records the reason and returns false, so an
 * early end still goes through Finish; a stop on request ends a delivery without recording a
 * problem. Game state is read and changed inside host.Run, and host.Step moves the game on in
 * between. Begin sets car, so it must succeed before Deliver is called.
 */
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

/// <summary>
/// Deliveries back to back in the driving scene, as fast as the host steps: the autopilot drives, the
/// game's own panels and stations do the rest. Reports each delivery, then memory, live objects,
/// logged exceptions and whether the saved game still holds every value.
/// </summary>
public sealed partial class SoakRun
{
    public const string Scene = "Main";

    private readonly HeadlessHost host;
    private readonly SoakOptions o;
    private readonly SoakResult result = new();
    private CarController car = null!;
    /// <summary>
    /// Null when the scene has no rain effect; Weather then sees dry weather throughout.
    /// </summary>
    private RainEffect? rain;
    /// <summary>
    /// Whether it rained at the last look, so that a shower is counted once, when it begins.
    /// </summary>
    private bool raining;
    /// <summary>
    /// Refreshed by DriveRoute every 50 frames and reused in between for keeping the gap.
    /// </summary>
    private TrafficVehicle[] traffic = [];
    private double gameStart;
    // The soak's own report lines name exceptions too; they are not the game's.
    private bool saying;
    /// <summary>
    /// Set when a stop is requested on the road; Finish then leaves out the growth check.
    /// </summary>
    private bool midDelivery;
    private long clockStart;

    private SoakRun(HeadlessHost host, SoakOptions options)
    {
        this.host = host;
        o = options;
    }

    /// <summary>Runs a soak on a host that has not loaded a scene yet.</summary>
    public static SoakResult Run(HeadlessHost host, SoakOptions options) => new SoakRun(host, options).Run();

    private SoakResult Run()
    {
        var log = host.Context.Log;
        void Logged(LogLevel level, string text)
        {
            if (saying) return;
            if (level != LogLevel.Error && !text.Contains("exception", StringComparison.OrdinalIgnoreCase)) return;
            result.Exceptions++;
            // Keeps only the first 10 lines, cut to 400 characters, so the record stays small on a
            // long run; the count above goes on.
            if (result.ExceptionLines.Count < 10) result.ExceptionLines.Add(text.Length > 400 ? text[..400] : text);
        }
        // Attached before Begin, so errors while the scene loads count too.
        log.MessageLogged += Logged;
        try
        {
            if (!Begin()) return Finish();
            result.Start = host.Run(Measure);
            Say("At the start: " + result.Start);
            // Checked before the first delivery as well: with MaxDeliveries 0 the soak starts and
            // finishes without driving.
            while (!Over())
            {
                if (!Deliver()) break;
                var now = host.Run(Measure);
                if (result.Deliveries == 1)
                {
                    result.AfterFirst = now;
                    Say("After the first delivery: " + now);
                }
                else if (result.AfterFirst is not null)
                {
                    string moved = now.GrowthBy(result.AfterFirst);
                    Say("Now: " + now + (moved.Length == 0 ? "" : "; changed since the first delivery: " + moved));
                }
            }
            return Finish();
        }
        catch (Exception e)
        {
            result.Problems.Add($"the soak stopped on {e.GetType().Name}: {e.Message}");
            Say(e.ToString());
            return Finish();
        }
        finally
        {
            log.MessageLogged -= Logged;
        }
    }

    /// <summary>
    /// Leaves out the objects under the driver's own path root, which would otherwise count as the
    /// game's.
    /// </summary>
    private static SoakFigures Measure() => SoakFigures.Measure(SoakDriver.PathName);

    /// <summary>
    /// A null limit matches neither pattern and so never ends the run. WallMinutes 30 ends it once
    /// WallSeconds reaches 1800, which needs a caller's clock, as the default one stays at 0.
    /// </summary>
    private bool Over() =>
        host.QuitRequested
        || (o.MaxDeliveries is int n && result.Deliveries >= n)
        || (o.WallMinutes is double m && o.WallSeconds() >= m * 60);

    private void Say(string line)
    {
        saying = true;
        try
        {
            host.Run(() => Debug.Log(line));
        }
        finally
        {
            saying = false;
        }
        // With console logging on, the host already prints the line, and reporting it too would
        // show it twice.
        if (!host.Options.LogToConsole) o.Report(line);
    }

    /// <summary>
    /// Returns false so that a step can record its reason and give up in one statement.
    /// </summary>
    private bool Fail(string why)
    {
        result.Problems.Add(why);
        Say("Soak: " + why);
        return false;
    }

    private static bool Shown(string path) => GameObject.Find(path) is { } go && go.ActiveInHierarchy;

    /// <summary>
    /// Does nothing and returns false when the button is not showing, so Begin can try panels that
    /// may not appear. The step afterwards lets the game act on the click before the caller looks.
    /// </summary>
    private bool Click(string path)
    {
        if (!host.Run(() => Shown(path))) return false;
        host.Click(path);
        host.Step();
        return true;
    }

    // ------------------------------------------------------------------ the start

    private bool Begin()
    {
        host.LoadScene(Scene);
        host.Step(2);
        Click("UI/Tutorial(Clone)/Start/Close");
        Click("UI/StartEngine000");
        // The first hand-over shows the driving notice once.
        if (host.RunUntil(() => Shown("UI/Warn"), 20)) Click("UI/Warn/Bg/Ok");
        var found = host.Run(() => PlayerVehicle.Find());
        if (found is null) return Fail("no player truck in the driving scene");
        car = found;
        host.Run(() =>
        {
            rain = EngineObject.FindObjectOfType<WeatherRuvo>(true)?.rainParticle ?? EngineObject.FindObjectOfType<RainEffect>(true);
            gameStart = Time.GameTime;
            // Both clocks start here, after loading and the opening panels, so those do not count
            // as soak time.
            clockStart = JobList.SkyTicks();
        });
        if (!host.RunUntil(() => car.engineRunning, 20)) return Fail("the engine did not start");
        // A job left over from an earlier run is given up, so every delivery here starts at a depot.
        host.Run(() =>
        {
            if (Prefs.Job.JobID != 0) Market()?.CancelJob();
        });
        host.Step(2);
        // Deliver finds the job board by the city's name, so without a city there is no depot to
        // start from.
        if (host.Run(() => Prefs.CurrentCity).Length == 0) return Fail("the truck starts in no city");
        return true;
    }

    /// <summary>
    /// Prefers the list on the settings panel and falls back to the static instance; null when
    /// there is neither.
    /// </summary>
    private static JobList? Market() => GameObject.Find("UI/SettingsPanel/Navigation")?.GetComponent<JobList>() ?? JobList.Instans;

    // ------------------------------------------------------------------ the end

    private SoakResult Finish()
    {
        host.Run(() =>
        {
            result.GameSeconds = Time.GameTime - gameStart;
            // Ticks to hours, with 0 as the floor should the sky's clock stand earlier than at the
            // start.
            result.ClockHours = Math.Max(0, JobList.SkyTicks() - clockStart) / (double)TimeSpan.TicksPerHour;
        });
        result.WallSeconds = o.WallSeconds();
        // Compared only after a whole delivery: a run stopped half-way holds a trailer and a route.
        bool clean = result.Problems.Count == 0 && !midDelivery;
        // Start is set only after Begin has succeeded, so a failed start gets no end figures.
        if (result.Start is not null) result.End = host.Run(Measure);
        // Needs at least two deliveries, since the first is the baseline and nothing has been
        // driven after it.
        if (clean && result.AfterFirst is not null && result.End is not null && result.Deliveries > 1)
            result.Problems.AddRange(SoakResult.Growth(result.AfterFirst, result.End, o));
        try
        {
            result.SaveDifferences = host.Run(() => SoakSaveCheck.Differences(out result.SavedValuesCompared));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or Microsoft.Data.Sqlite.SqliteException)
        {
            // A save that cannot be read counts as a difference, so it fails the run just below.
            result.SaveDifferences = [$"the saved game could not be re-read: {e.Message}"];
        }
        if (result.SaveDifferences.Count > 0) result.Problems.Add("saved values lost: " + string.Join("; ", result.SaveDifferences.Take(10)));
        // The first line is there whenever the count is above 0, because Logged fills both.
        if (result.Exceptions > 0) result.Problems.Add($"{result.Exceptions} exceptions or errors in the log, the first: {result.ExceptionLines[0]}");
        // Comes last because the summary prints the verdict from Problems, which must be complete
        // by then.
        foreach (var line in result.Summary().Split('\n')) Say(line);
        return result;
    }
}
