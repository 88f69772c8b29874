/*
 * Measures what one engine step costs with nothing loaded and with a thousand busy objects, then
 * what a deep path look-up costs in a large scene. Each measurement builds its own host in its own
 * data directory, so neither scene weighs on the other. Scenes are filled inside host.Run and
 * stepped before timing starts, and the object and component counts are printed beside the times
 * to show what load the times belong to.
 */
using System.Collections;
using Longhaul.Engine;

namespace Longhaul.Bench;

/// <summary>
/// The engine's frame cost: 5,000 behaviours (1,000 with Update), 200 running timed sequences with
/// cached waits; and a 6-level GameObject.Find in a 10,000-object scene.
/// </summary>
public sealed class FrameSuite : IFigureSuite
{
    public string Name => "frame";

    private sealed class Idle : Behaviour
    {
        // Configuration only: no per-frame callback, like most components of a scene.
        public float Setting = 1f;
    }

    private sealed class Spinner : Behaviour
    {
        private float angle;
        protected internal override void Update()
        {
            angle += Time.DeltaTime * 30f;
            // Keeps the angle within one turn, so it doesn't grow and lose float precision over
            // thousands of frames.
            if (angle > 360f) angle -= 360f;
        }
    }

    private sealed class Sequencer : Behaviour
    {
        /// <summary>
        /// One wait per component, yielded again on each pass, so the loop creates no new wait
        /// while allocation is measured.
        /// </summary>
        private readonly WaitForSeconds shortWait = new(0.05f);
        public int Steps;

        public IEnumerator Loop()
        {
            // Never ends, so the sequences are still running whenever a frame is measured. Each
            // pass waits one frame and then 0.05 s.
            while (true)
            {
                Steps++;
                yield return null;
                yield return shortWait;
            }
        }
    }

    public void Run(FigureWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-" + Environment.ProcessId);
        try
        {
            MeasureFrame(output, dir + "-frame");
            MeasureFind(output, dir + "-find");
        }
        finally
        {
            // Runs after a failed measurement too. By then the using declarations inside the two
            // methods have disposed their hosts.
            foreach (var d in new[] { dir + "-frame", dir + "-find" })
            {
                try { Directory.Delete(d, true); } catch (IOException) { }
            }
        }
    }

    private static HeadlessHost NewHost(string dir) =>
        new(new HostOptions { DataDirectory = dir, LogToConsole = false, Seed = 1 });

    private static void MeasureFrame(FigureWriter output, string dir)
    {
        // The fixed cost of a frame with nothing in it, to tell the engine's phases from the scene's load.
        using (var empty = NewHost(dir + "-empty"))
        {
            empty.Step(60);
            output.Figure("empty frame time", Measure.MedianSeconds(() => empty.Step(), iterations: 1000, warmup: 200) * 1e3, "ms");
        }
        try { Directory.Delete(dir + "-empty", true); } catch (IOException) { }
        using var host = NewHost(dir);
        host.Run(() =>
        {
            // 1,000 objects of five behaviours each: one updating, and on 200 of them one running a sequence.
            for (int i = 0; i < 1000; i++)
            {
                var go = new GameObject("Obj" + i);
                go.AddComponent<Spinner>();
                for (int k = 0; k < 3; k++) go.AddComponent<Idle>();
                // Both branches add one component, which keeps five per object: one Spinner, three
                // Idle and either a Sequencer or a fourth Idle.
                if (i < 200)
                {
                    var s = go.AddComponent<Sequencer>();
                    s.StartCoroutine(s.Loop());
                }
                else
                {
                    go.AddComponent<Idle>();
                }
            }
        });
        // Lets the new components start and the sequences spread over their waits before anything
        // is timed.
        host.Step(120);
        int behaviours = host.Run(() =>
        {
            int n = 0;
            // Looking at the roots alone is enough, because no object made here is given a parent.
            foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects()) n += root.GetComponents<Behaviour>().Length;
            return n;
        });
        double seconds = Measure.MedianSeconds(() => host.Step(), iterations: 1000, warmup: 200);
        double bytes = Measure.BytesPerCall(() => host.Step(), iterations: 1000);
        output.Figure("frame behaviours", behaviours, "components");
        output.Figure("frame updates", host.Context.Behaviours.UpdateCount, "behaviours");
        output.Figure("frame sequences", host.Context.Coroutines.Count, "running");
        output.Figure("frame time", seconds * 1e3, "ms");
        output.Figure("frame allocated", bytes, "bytes");
    }

    private static void MeasureFind(FigureWriter output, string dir)
    {
        using var host = NewHost(dir);
        const string path = "Root099/Level1_19/Level2_19/Level3_19/Level4_19/Level5_19";
        host.Run(() =>
        {
            int made = 0;
            // 100 roots of equal-length names, so each comparison reads the whole name.
            var roots = new Transform[100];
            // The counter made advances with each object created here, so the filler below can
            // stop at exactly 10,000.
            for (int r = 0; r < 100; r++, made++) roots[r] = new GameObject($"Root{r:000}").Transform;
            // The searched chain: 20 siblings at each of 5 levels, the wanted one always last.
            var parent = roots[99];
            for (int level = 1; level <= 5; level++)
            {
                Transform? next = null;
                for (int s = 0; s < 20; s++, made++)
                {
                    var c = new GameObject($"Level{level}_{s:00}").Transform;
                    c.SetParent(parent, false);
                    next = c;
                }
                // The next level hangs under the sibling made last, number 19, which is the one
                // the path names.
                parent = next!;
            }
            // Fill the rest of the 10,000 objects under the other roots, 3 levels deep.
            int root = 0;
            // 100 roots and 100 chain objects exist by now. Each pass adds one filler and up to
            // nine leaves, so the missing 9,800 take 980 passes.
            while (made < 10_000)
            {
                var a = new GameObject("Filler" + made).Transform;
                // The remainder by 99 gives 0 to 98, so roots[99], which holds the searched chain,
                // gets no filler.
                a.SetParent(roots[root++ % 99], false);
                made++;
                for (int k = 0; k < 9 && made < 10_000; k++, made++) new GameObject("Leaf" + k).Transform.SetParent(a, false);
            }
        });
        host.Step();
        int count = host.Run(() =>
        {
            int n = 0;
            foreach (var r in SceneManager.GetActiveScene().GetRootGameObjects()) n += r.GetComponentsInChildren<Transform>(true).Length;
            return n;
        });
        var found = host.Find(path);
        // A look-up that fails could be faster or slower than one that succeeds, so a wrong path
        // stops the suite instead of producing a figure.
        if (found is null || found.Name != "Level5_19") throw new InvalidOperationException("The bench path was not found.");
        double seconds = 0, bytes = 0;
        host.Run(() =>
        {
            // Timed inside a single host.Run, so the cost of entering the host isn't counted in
            // each look-up.
            seconds = Measure.MedianSecondsBatched(() => GameObject.Find(path), batch: 2000, batches: 101);
            bytes = Measure.BytesPerCall(() => GameObject.Find(path), iterations: 10_000);
        });
        output.Figure("find scene objects", count, "objects");
        output.Figure("find 6-level path", seconds * 1e6, "us");
        output.Figure("find allocated", bytes, "bytes");
    }
}
