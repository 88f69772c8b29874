/*
 * Checks what Instantiate copies and what it shares. A source hierarchy is built with references
 * pointing inside it, outside it and to an asset, then the copy is compared field by field: inner
 * references must lead to the copied counterparts, outer ones stay as they were. Further tests
 * cover copying by component, placement, and when the copies receive Awake, OnEnable and Start.
 * Those last checks read the static Recorder.Log, which has to be cleared before each phase.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.Tests.Core;

namespace Longhaul.Engine.Tests.Assets;

public class InstantiateTests
{
    /// <summary>
    /// A plain serializable class is copied by value along with its owner, and the Transform inside
    /// it is remapped like a direct field.
    /// </summary>
    [Serializable]
    public sealed class WheelData
    {
        public float Radius;
        public Transform? Mount;
    }

    /// <summary>
    /// One field for each case the copier must tell apart: single references, an array, a list, a
    /// dictionary, nested data, a shared asset and a plain number. RuntimeHandle, Callback and
    /// Fixed are the ones that must not be carried over.
    /// </summary>
    private sealed class Rig : Behaviour
    {
        public Transform? Inner;
        public GameObject? Outer;
        public Rig? Sibling;
        public Transform[] Wheels = Array.Empty<Transform>();
        public List<GameObject> Parts = new();
        public Dictionary<string, Transform> ByName = new();
        public WheelData Data = new();
        public Material? Shared;
        public int Count;
        [NonSerialized] public int RuntimeHandle;
        public Action? Callback;
        public readonly List<int> Fixed = new();
    }

    /// <summary>
    /// Adds a field to Transform, which shows whether a copy keeps the derived type and its data.
    /// </summary>
    private sealed class PanelTransform : Transform
    {
        public Vector2 Anchor;
    }

    [Fact]
    public void TheCopyIsDeepWithInnerReferencesRemappedAndOuterKept()
    {
        using var t = new TestHost();
        var outside = new GameObject("Outside");
        var material = new Material("Standard");
        var root = new GameObject("Truck");
        var cab = new GameObject("Cab");
        cab.Transform.SetParent(root.Transform);
        cab.Transform.LocalPosition = new Vector3(0, 1, 2);
        var wheel = new GameObject("Wheel");
        wheel.Transform.SetParent(cab.Transform);
        var rig = root.AddComponent<Rig>();
        var other = cab.AddComponent<Rig>();
        rig.Inner = wheel.Transform;
        rig.Outer = outside;
        rig.Sibling = other;
        // The array and the list each mix an inner and an outer object, so remapping has to be
        // decided per element and not per collection.
        rig.Wheels = new[] { wheel.Transform, outside.Transform };
        rig.Parts = new List<GameObject> { cab, outside };
        rig.ByName = new Dictionary<string, Transform> { ["wheel"] = wheel.Transform };
        rig.Data = new WheelData { Radius = 0.5f, Mount = cab.Transform };
        rig.Shared = material;
        rig.Count = 7;
        rig.RuntimeHandle = 99;
        rig.Callback = () => { };
        rig.Fixed.Add(1);

        var copy = EngineObject.Instantiate(root);
        Assert.Equal("Truck(Clone)", copy.Name);
        var copyCab = copy.Transform.Find("Cab")!;
        // Only the root's name gets the "(Clone)" suffix; children keep theirs, so relative paths
        // still work in the copy.
        Assert.Equal("Cab", copyCab.GameObject.Name);
        var copyWheel = copy.Transform.Find("Cab/Wheel")!;
        Assert.NotSame(wheel.Transform, copyWheel);
        Assert.Equal(new Vector3(0, 1, 2), copyCab.LocalPosition);

        var r = copy.GetComponent<Rig>()!;
        Assert.NotSame(rig, r);
        Assert.Same(copyWheel, r.Inner);
        Assert.Same(outside, r.Outer);
        // This reference points at a component on another object of the tree, so remapping must
        // work across the whole hierarchy.
        Assert.Same(copyCab.GameObject.GetComponent<Rig>(), r.Sibling);
        Assert.Equal(new[] { copyWheel, outside.Transform }, r.Wheels);
        Assert.NotSame(rig.Wheels, r.Wheels);
        Assert.Equal(new[] { copyCab.GameObject, outside }, r.Parts);
        Assert.Same(copyWheel, r.ByName["wheel"]);
        Assert.NotSame(rig.Data, r.Data);
        Assert.Equal(0.5f, r.Data.Radius);
        Assert.Same(copyCab, r.Data.Mount);
        Assert.Same(material, r.Shared);
        Assert.Equal(7, r.Count);
        // Non-serialized, delegate and readonly fields keep what a fresh Rig has: 0, null and an
        // empty list, although the source held 99, a lambda and one entry.
        Assert.Equal(0, r.RuntimeHandle);
        Assert.Null(r.Callback);
        Assert.Empty(r.Fixed);
        // The original is untouched.
        Assert.Same(wheel.Transform, rig.Inner);
        Assert.Same(cab.Transform, rig.Data.Mount);
    }

    [Fact]
    public void InstantiatingAComponentReturnsItsCopyAndParentsIt()
    {
        using var t = new TestHost();
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var src = new GameObject("Src");
        src.Transform.LocalPosition = new Vector3(1, 0, 0);
        var rig = src.AddComponent<Rig>();
        // Passing a component copies its whole object and returns the matching component of the
        // copy. The local position is kept under the new parent: 10 + 1 = 11 in world space.
        var copy = EngineObject.Instantiate(rig, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(11, 0, 0), copy.Transform.Position);
        Assert.NotNull(GameObject.Find("Parent/Src(Clone)"));

        var placed = EngineObject.Instantiate(src, new Vector3(0, 5, 0), Quaternion.Identity);
        Assert.Equal(new Vector3(0, 5, 0), placed.Transform.Position);
    }

    [Fact]
    public void ActiveCopiesWakeInactiveOnesWaitAndTransformKindsAreKept()
    {
        using var t = new TestHost();
        Recorder.Log.Clear();
        var template = new GameObject("T");
        // Deactivated before any recorder is added, so building the template logs nothing and
        // Label is set before Awake can report it.
        template.SetActive(false);
        var panel = template.AddComponent<PanelTransform>();
        panel.Anchor = new Vector2(0.5f, 1f);
        template.AddComponent<QuietRecorder>().Label = "T";
        var sleeping = new GameObject("Sleeping");
        sleeping.Transform.SetParent(template.Transform);
        sleeping.SetActive(false);
        sleeping.AddComponent<QuietRecorder>().Label = "S";
        var off = template.AddComponent<QuietRecorder>();
        off.Label = "Off";
        off.Enabled = false;
        Assert.Empty(Recorder.Log);

        var copy = EngineObject.Instantiate(template);
        Assert.False(copy.ActiveSelf);
        Assert.Empty(Recorder.Log);
        copy.SetActive(true);
        // The disabled recorder gets Awake but no OnEnable. "S" is missing because its object is
        // inactive itself, even though the parent now is active.
        Assert.Equal(new[] { "T.Awake", "T.OnEnable", "Off.Awake" }, Recorder.Log);
        var ct = Assert.IsType<PanelTransform>(copy.Transform);
        Assert.Equal(new Vector2(0.5f, 1f), ct.Anchor);
        Assert.False(copy.GetComponents<QuietRecorder>()[1].Enabled);

        Recorder.Log.Clear();
        template.SetActive(true);
        // Throws away the template's own wake-up calls, leaving only those of the second copy. As
        // its source is active, that copy wakes inside Instantiate.
        Recorder.Log.Clear();
        EngineObject.Instantiate(template);
        Assert.Equal(new[] { "T.Awake", "T.OnEnable", "Off.Awake" }, Recorder.Log);
        // Start waits for the step and reaches enabled recorders only, so "Off" has none.
        t.Step();
        // The template (now live itself), the first copy and the second copy start.
        Assert.Equal(new[] { "T.Awake", "T.OnEnable", "Off.Awake", "T.Start", "T.Start", "T.Start" }, Recorder.Log);
    }
}
