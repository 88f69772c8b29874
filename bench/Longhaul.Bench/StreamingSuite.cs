/*
 * Builds a scene of three hidden scenery sections, each with a trigger volume, and teleports a
 * probe in and out of the volumes while timing every frame. Build creates the scene when the host
 * loads it; Run then drives the rounds and sorts samples into plain, switch-on, switch-off and
 * move-only lists. Frame returns wall time and leaves CPU time in a static field, which must be
 * read before the next call. A last loop times the steps of a switch directly, without the probe.
 * Medians and worst values come from the sorted lists.
 */
using System.Diagnostics;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.World;

namespace Longhaul.Bench;

/// <summary>
/// Map-section streaming: three sections of world-kit scenery (trees, lamps, houses: some thousand
/// objects each) behind their volumes, a "Player" box driven from volume to volume. Prints the
/// plain frame's median, the worst plain frame and the worst frame in which a section was switched
/// on or off, headless (the CPU side of the switch).
/// </summary>
public sealed class StreamingSuite : IFigureSuite
{
    public string Name => "streaming";

    private static readonly string[] Sections = { "RoadA", "RoadB", "Toronto" };

    public void Run(FigureWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-world-" + Environment.ProcessId);
        try
        {
            using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, LogToConsole = false, FrameDelta = 0.02 });
            using var bind = host.Context.Bind();
            // The scene has to be registered under this name before LoadScene can ask for it.
            host.Context.Scenes.Register("Streaming Bench", _ => Build());
            host.LoadScene("Streaming Bench");
            host.Step(5);
            var probe = host.Find("Probe")!;
            PlayerPrefs.SetInt(LoadMap.CountKey, -100000);
            var plain = new List<double>();
            var switching = new List<double>();
            var off = new List<double>();
            var moves = new List<double>();
            long onBytes = 0; int onGcs = 0;
            var switchCpu = new List<double>();
            // The path follows the hierarchy made in Build, where RoadA sits directly under Map;
            // Toronto lies one level deeper, under Cities.
            int objects = host.Find("Map/RoadA")!.GetComponentsInChildren<Transform>(true).Length;
            for (int round = 0; round < 30; round++)
            {
                for (int s = 0; s < Sections.Length; s++)
                {
                    // Two frames for the physics step to see the move; the switch lands in one of them.
                    probe.Transform.Position = new Vector3(s * 300f, 5f, 0f);
                    int g0 = GC.CollectionCount(0);
                    // Counts only bytes allocated by this thread, whereas the collection count is
                    // for the whole process.
                    long b0 = GC.GetAllocatedBytesForCurrentThread();
                    double on = Frame(host);
                    // Copied at once, because the next Frame call overwrites lastCpu.
                    double onCpu = lastCpu;
                    // The slower of the two frames is taken as the one that held the switch.
                    // Averaging them would halve the stall being looked for.
                    on = Math.Max(on, Frame(host));
                    onCpu = Math.Max(onCpu, lastCpu);
                    // Round 0 is the first time each section is switched on, so it is printed
                    // separately and kept out of the lists. The other 29 rounds of three sections
                    // give 87 samples.
                    if (round > 0) switchCpu.Add(onCpu);
                    if (round > 0) { onBytes += GC.GetAllocatedBytesForCurrentThread() - b0; onGcs += GC.CollectionCount(0) - g0; }
                    if (round == 0) output.Figure("first switch on of " + Sections[s], on * 1000, "ms");
                    else switching.Add(on);
                    // Ten frames with the probe at rest follow each switch, and they supply the
                    // baseline for the stall figure.
                    for (int f = 0; f < 10; f++) plain.Add(Frame(host));
                    probe.Transform.Position = new Vector3(s * 300f, 5f, -500f);
                    // Leaving the volume is sampled in every round, the first included, which
                    // gives 90 samples.
                    off.Add(Math.Max(Frame(host), Frame(host)));
                    for (int f = 0; f < 10; f++) plain.Add(Frame(host));
                    // The same jump with no volume at either end: what the move alone costs.
                    probe.Transform.Position = new Vector3(s * 300f + 150f, 5f, 0f);
                    moves.Add(Math.Max(Frame(host), Frame(host)));
                    probe.Transform.Position = new Vector3(s * 300f, 5f, -500f);
                    moves.Add(Math.Max(Frame(host), Frame(host)));
                    for (int f = 0; f < 10; f++) plain.Add(Frame(host));
                }
            }
            // The pieces of a switch, each on its own.
            var road = host.Find("Map/RoadA")!;
            var act = new List<double>(); var unload = new List<double>(); var gcs = new List<double>(); var prefs = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                int g0 = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                // Even passes switch the section on and odd ones off, so each pass is a real
                // change after the first, the median covers both directions, and the section ends
                // up off.
                road.SetActive(i % 2 == 0);
                long t1 = Stopwatch.GetTimestamp();
                Resources.UnloadUnusedAssets();
                long t2 = Stopwatch.GetTimestamp();
                // The value differs on each pass, so no write repeats the one before.
                PlayerPrefs.SetInt(LoadMap.CountKey, i - 100000);
                gcs.Add(0);
                prefs.Add((Stopwatch.GetTimestamp() - t2) / (double)Stopwatch.Frequency);
                act.Add((t1 - t0) / (double)Stopwatch.Frequency);
                unload.Add((t2 - t1) / (double)Stopwatch.Frequency);
                gcs.Add(GC.CollectionCount(0) - g0);
            }
            // Sorting has to come before the lookups below: the middle index gives the median and
            // the last one the worst.
            act.Sort(); unload.Sort();
            output.Figure("section SetActive median", act[act.Count / 2] * 1000, "ms");
            output.Figure("section SetActive worst", act[^1] * 1000, "ms");
            output.Figure("unload unused assets worst", unload[^1] * 1000, "ms");
            output.Figure("collections during those", gcs.Sum(), "");
            prefs.Sort();
            output.Figure("plain-store write median", prefs[prefs.Count / 2] * 1000, "ms");
            output.Figure("plain-store write worst", prefs[^1] * 1000, "ms");
            plain.Sort();
            switching.Sort();
            off.Sort();
            moves.Sort();
            switchCpu.Sort();
            output.Figure("switch-on frame CPU median", switchCpu[switchCpu.Count / 2] * 1000, "ms");
            output.Figure("switch-on frame CPU worst", switchCpu[^1] * 1000, "ms");
            // switching gets one entry per counted switch, the same rounds that add to onBytes, so
            // its count is the right divisor.
            output.Figure("bytes per switch-on", onBytes / (double)switching.Count, "B");
            output.Figure("collections in switch-on frames", onGcs, "");
            output.Figure("switch-off frame median", off[off.Count / 2] * 1000, "ms");
            output.Figure("switch-off frame worst", off[^1] * 1000, "ms");
            output.Figure("move-only frame median", moves[moves.Count / 2] * 1000, "ms");
            output.Figure("move-only frame worst", moves[^1] * 1000, "ms");
            output.Figure("objects per section", objects, "");
            output.Figure("plain frame median", plain[plain.Count / 2] * 1000, "ms");
            output.Figure("plain frame worst", plain[^1] * 1000, "ms");
            output.Figure("switch frame median", switching[switching.Count / 2] * 1000, "ms");
            output.Figure("switch frame worst", switching[^1] * 1000, "ms");
            output.Figure("switch frame 99th percentile", switching[switching.Count * 99 / 100] * 1000, "ms");
            // Worst switch-on frame minus the typical plain frame: the extra delay a player would
            // notice.
            output.Figure("switch stall worst (over plain median)", (switching[^1] - plain[plain.Count / 2]) * 1000, "ms");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static double lastCpu;

    /// <summary>Wall seconds of one frame; its thread CPU seconds are left in <see cref="lastCpu"/>.</summary>
    private static double Frame(HeadlessHost host)
    {
        // The CPU clock is read outside the wall clock readings, so its own cost does not enter
        // the wall time.
        double c0 = ThreadCpu();
        long t0 = Stopwatch.GetTimestamp();
        host.Step();
        double wall = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        lastCpu = ThreadCpu() - c0;
        return wall;
    }

    /// <summary>
    /// Filled by native code, so the order and size of the fields must stay as they are: seconds
    /// first, then nanoseconds, 64 bits each.
    /// </summary>
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    // CPU time of this thread: it does not grow while the thread waits for a core on a loaded machine.
    private static double ThreadCpu() => ClockGetTime(3, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : 0;

    /// <summary>
    /// An iterator: nothing is built until the caller enumerates it, and the single yield comes
    /// once the whole scene stands.
    /// </summary>
    private static IEnumerable<float> Build()
    {
        var m = new WorldMaterials();
        var map = new GameObject("Map");
        var cities = new GameObject("Cities");
        cities.Transform.SetParent(map.Transform, false);
        var volumes = new GameObject("LoadMap");
        volumes.Transform.SetParent(map.Transform, false);
        for (int s = 0; s < Sections.Length; s++)
        {
            string name = Sections[s];
            var section = new GameObject(name);
            section.Transform.SetParent(name == "Toronto" ? cities.Transform : map.Transform, false);
            for (int i = 0; i < 120; i++)
            {
                // Trees, lamps and houses take turns. Houses fall where i % 3 is 2, so their size
                // comes to 8 x 5 x 7.
                var prop = (i % 3) switch
                {
                    0 => Scenery.Tree(m, i),
                    1 => Scenery.StreetLamp(m),
                    _ => Scenery.House(m, new Vector3(8f, 3f + i % 3, 7f), i),
                };
                prop.Transform.SetParent(section.Transform, false);
                // Twelve columns and ten rows, 15 units apart: a section spans 165 units in x,
                // less than the 300 between sections, and starts at z = 100, away from the volumes
                // at z = 0.
                prop.Transform.LocalPosition = new Vector3(s * 300f + (i % 12) * 15f, 0f, (i / 12) * 15f + 100f);
            }
            // Sections start hidden, so the first visit of the probe is a true switch-on.
            section.SetActive(false);
            var v = new GameObject(name + "Load");
            v.Transform.SetParent(volumes.Transform, false);
            v.Transform.Position = new Vector3(s * 300f, 5f, 0f);
            var box = v.AddComponent<BoxCollider>();
            box.Size = new Vector3(20f, 20f, 20f);
            box.IsTrigger = true;
            v.AddComponent<LoadMap>();
        }
        var probe = new GameObject("Probe") { Tag = "Player" };
        // Starts 500 units from the row of volumes, outside all of them, so loading the scene does
        // not itself trigger a switch.
        probe.Transform.Position = new Vector3(0f, 5f, -500f);
        probe.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        // Kinematic, so the probe stays where Run puts it and does not fall between moves.
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        yield return 1f;
    }
}
