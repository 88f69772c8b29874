/*
 * Builds a scene in a headless host and lets BenchmarkDotNet time four engine calls against it.
 * The global setup runs before the measured calls and fills the fields they read; the cleanup
 * releases the binding, then the host, then the data directory. Calls repeat on the same scene, so
 * each must keep its object count steady, which is why the copied template is destroyed in the
 * call that made it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Longhaul.Engine;

namespace Longhaul.Bench;

/// <summary>Micro benchmarks of the engine's hot calls: path look-up, a frame step, Instantiate, curve sampling.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    private sealed class Spinner : Behaviour
    {
        private float angle;
        protected internal override void Update() => angle += Time.DeltaTime;
    }

    private HeadlessHost host = null!;
    private EngineContext.BindScope scope;
    private GameObject template = null!;
    private AnimationCurve curve = null!;
    private string dir = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "longhaul-bdn-" + Environment.ProcessId);
        host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false });
        // Held open until Cleanup, so the benchmarks can call the engine directly instead of
        // through host.Run.
        scope = host.Context.Bind();
        var parent = new GameObject("World").Transform;
        // The last of ten siblings becomes the next parent, so the path through Node9 runs five
        // levels below World.
        for (int level = 0; level < 5; level++)
        {
            Transform next = parent;
            for (int s = 0; s < 10; s++)
            {
                var c = new GameObject("Node" + s).Transform;
                c.SetParent(parent, false);
                next = c;
            }
            parent = next;
        }
        for (int i = 0; i < 1000; i++) new GameObject("S" + i).AddComponent<Spinner>();
        template = new GameObject("Template");
        for (int i = 0; i < 10; i++)
        {
            var c = new GameObject("Part" + i);
            c.Transform.SetParent(template.Transform);
            c.Transform.LocalPosition = new Vector3(i, 0, 0);
        }
        template.SetActive(false);
        curve = new AnimationCurve(Keyframe.Smooth(0, 0), Keyframe.Smooth(0.5f, 2), Keyframe.Smooth(1, 1), Keyframe.Smooth(2, 3));
        host.Step(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scope.Dispose();
        host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Benchmark]
    public GameObject? FindSixLevels() => GameObject.Find("World/Node9/Node9/Node9/Node9/Node9");

    [Benchmark]
    public void FrameOfAThousandUpdates() => host.Frame(1.0 / 60.0);

    [Benchmark]
    public void InstantiateAndDestroyElevenObjects() => EngineObject.DestroyImmediate(EngineObject.Instantiate(template));

    /// <summary>
    /// 1.37 lies between the keys at 1 and 2, so the call has to interpolate.
    /// </summary>
    [Benchmark]
    public float EvaluateSmoothCurve() => curve.Evaluate(1.37f);
}
