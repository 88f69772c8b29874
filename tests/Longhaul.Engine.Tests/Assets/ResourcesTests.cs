/*
 * Covers the life of objects made by registered Resources factories. A factory runs on the first
 * load and later loads return the same object, which stays inactive and out of the scene until it
 * is instantiated. After UnloadUnusedAssets an object survives only while something else refers to
 * it, so that test drives the garbage collector and counts factory runs to see whether a rebuild
 * took place.
 */
using System.Runtime.CompilerServices;
using Longhaul.Engine;
using Longhaul.Engine.Tests.Core;

namespace Longhaul.Engine.Tests.Assets;

public class ResourcesTests
{
    [Fact]
    public void ATemplateIsBuiltOnceOutsideEveryScene()
    {
        using var t = new TestHost();
        Recorder.Log.Clear();
        int builds = 0;
        t.Context.Resources.Register("Truck/Volvo", () =>
        {
            builds++;
            var go = new GameObject("Volvo");
            go.AddComponent<QuietRecorder>().Label = "Volvo";
            return go;
        });
        var a = Resources.Load<GameObject>("Truck/Volvo")!;
        var b = Resources.Load("Truck/Volvo");
        Assert.Same(a, b);
        Assert.Equal(1, builds);
        // A typed load can return a component of the template; a type the template does not
        // provide gives null, as Material does below.
        Assert.Same(a.GetComponent<QuietRecorder>(), Resources.Load<QuietRecorder>("Truck/Volvo"));
        Assert.False(a.ActiveInHierarchy);
        t.Step(3);
        // No Awake and no Start after three steps, because the template is never active. The copy
        // made further down does get its callbacks.
        Assert.Empty(Recorder.Log);
        Assert.Null(GameObject.Find("Volvo"));
        Assert.Null(Resources.Load("Truck/Unknown"));
        Assert.Null(Resources.Load<Material>("Truck/Volvo"));

        var copy = EngineObject.Instantiate(a);
        t.Step();
        Assert.Equal(new[] { "Volvo.Awake", "Volvo.OnEnable", "Volvo.Start" }, Recorder.Log);
        Assert.Same(copy, GameObject.Find("Volvo(Clone)"));
    }

    [Fact]
    public void UnloadUnusedAssetsFreesOnlyUnreferencedOnes()
    {
        using var t = new TestHost();
        int builds = 0;
        t.Context.Resources.Register("Textures/Paint", () => { builds++; return new Texture2D(2, 2); });
        HeldAssetSurvives();
        Assert.Equal(1, builds);
        // Nothing holds it now: after the unload the collector may take it, and the next load builds anew.
        Resources.UnloadUnusedAssets();
        Collect();
        Assert.NotNull(Resources.Load<Texture2D>("Textures/Paint"));
        Assert.Equal(2, builds);
    }

    /// <summary>
    /// Must stay a separate, non-inlined method: inlined into the test, the local could remain
    /// reachable from the caller's frame and keep the texture alive through the second collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void HeldAssetSurvives()
    {
        var held = Resources.Load<Texture2D>("Textures/Paint");
        Resources.UnloadUnusedAssets();
        Collect();
        Assert.Same(held, Resources.Load<Texture2D>("Textures/Paint"));
        // Keeps the reference alive past the collection; without a later use the runtime may treat
        // the local as dead earlier.
        GC.KeepAlive(held);
    }

    /// <summary>
    /// The second collection takes objects that the first one only queued for finalization.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
