/*
 * Scrolls lists of transforms by hand, without physics, from one coroutine. Start turns each
 * non-null traffic template into a stripped, inactive copy and then launches Scroll, which calls
 * Tick with the frame time and waits briefly before the next round. Tick wraps and shifts the
 * three scenery lists through Slide, then either advances the one vehicle on show or draws a
 * random number to start another. isTrafficRunning and selectedTraffic carry that choice from tick
 * to tick.
 */
using System.Collections;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Menus;
using Longhaul.Game.Platform.Traffic;

namespace Longhaul.Game.World;

/// <summary>
/// The endless road behind the welcome menu: road pieces, mountains and trees slide towards the viewer
/// at their own speeds and are put back at the far end once passed; now and then a traffic vehicle
/// drives past. Nothing moves forward; everything moves backwards in its own space.
/// </summary>
public sealed class MoveRoad : Behaviour
{
    public const float RoadLimit = -166f, RoadRestart = 83f;
    public const float MountainLimit = -1800f, MountainRestart = 600f;
    public const float TreeLimit = -380f, TreeRestart = 380f;
    public const float TrafficEnd = 20f, TrafficSpeed = 15f;
    public static readonly Vector3 TrafficStart = new(-4f, -1.94f, -60f);

    public float roadSpeed = 1f;
    public float mountainSpeed = 1f;
    public float treeSpeed = 1f;

    public List<Transform> roads = new();
    public List<Transform> mountains = new();
    public List<Transform> trees = new();

    /// <summary>Traffic vehicle templates.</summary>
    public List<Transform> traffic = new();

    /// <summary>One prepared copy per template.</summary>
    public List<Transform?> trafficSpawned = new();

    public Transform? selectedTraffic;
    public bool isTrafficRunning;

    [NonSerialized] private readonly WaitForSeconds w = new(0.005f);
    [NonSerialized] private System.Random? random;

    protected override void Start()
    {
        random = EngineContext.Current.Random;
        var parent = Transform.Find("Traffic");
        if (parent is null)
        {
            var go = new GameObject("Traffic");
            go.Transform.SetParent(Transform, false);
            parent = go.Transform;
        }
        var spin = GameObject.Find("Bg/RenderCam")?.GetComponent<WelcomeInit>()?.spin;
        trafficSpawned.Clear();
        for (int i = 0; i < traffic.Count; i++)
        {
            var template = traffic[i];
            // The null entry keeps trafficSpawned index for index with traffic. When Tick draws
            // it, that tick ends without a vehicle and a later draw tries again.
            if (template is null) { trafficSpawned.Add(null); continue; }
            var copy = EngineObject.Instantiate(template.GameObject, parent);
            copy.Transform.LocalPosition = TrafficStart;
            // Tick alone must move the copy, so no behaviour or body of its own may stay on its
            // root. Strip looks at that root only; the two loops below also search the children,
            // inactive ones included.
            Strip<TrafficVehicle>(copy);
            Strip<TrafficDriver>(copy);
            Strip<TrafficRoute>(copy);
            Strip<Rigidbody>(copy);
            // A picture on the backdrop: no volumes either, so showing it costs no physics set-up.
            foreach (var c in copy.GetComponentsInChildren<Collider>(true)) EngineObject.DestroyImmediate(c);
            foreach (var s in copy.GetComponentsInChildren<TrafficSensor>(true)) EngineObject.DestroyImmediate(s);
            var wheels = copy.Transform.Find("Wheels");
            if (wheels is not null)
            {
                for (int k = 0; k < wheels.ChildCount; k++)
                {
                    var wheel = wheels.GetChild(k);
                    // The spin lookup gives null if any step of it fails; the wheels then get an
                    // Animator without a controller.
                    if (wheel.Name is "FL" or "RL") wheel.GameObject.AddComponent<Animator>().Controller = spin;
                }
            }
            copy.SetActive(false);
            trafficSpawned.Add(copy.Transform);
        }
        StartCoroutine(Scroll());
    }

    private IEnumerator Scroll()
    {
        while (true)
        {
            Tick(Time.DeltaTime);
            yield return w;
        }
    }

    /// <summary>One scroll step of dt seconds.</summary>
    public void Tick(float dt)
    {
        Slide(roads, RoadLimit, RoadRestart, roadSpeed * dt);
        Slide(mountains, MountainLimit, MountainRestart, mountainSpeed * dt);
        Slide(trees, TreeLimit, TreeRestart, treeSpeed * dt);
        if (isTrafficRunning && selectedTraffic is not null)
        {
            // From z = -60 to 20 at 15 units a second, an unrotated copy drives for about 5.3 s.
            // The end is tested before the move, so the hidden copy still takes one step away from
            // TrafficStart on this tick.
            if (selectedTraffic.LocalPosition.Z >= TrafficEnd)
            {
                selectedTraffic.LocalPosition = TrafficStart;
                isTrafficRunning = false;
                selectedTraffic.GameObject.SetActive(false);
            }
            selectedTraffic.Translate(new Vector3(0, 0, TrafficSpeed * dt));
        }
        else if (random is not null && random.Next(0, 1000) == 7 && trafficSpawned.Count > 0)
        {
            // Reached only while nothing drives, on a 1 in 1000 draw per tick: at 60 ticks a
            // second that is about 17 s on average.
            var pick = trafficSpawned[random.Next(0, trafficSpawned.Count)];
            if (pick is null) return;
            selectedTraffic = pick;
            pick.GameObject.SetActive(true);
            isTrafficRunning = true;
        }
    }

    private static void Slide(List<Transform> items, float limit, float restart, float distance)
    {
        for (int i = 0; i < items.Count; i++)
        {
            var t = items[i];
            if (t is null) continue;
            // The new position is absolute, so overshoot and any X or Y offset are lost: a road
            // piece at z = -166.3 goes to exactly 83, then takes this tick's step.
            if (t.LocalPosition.Z <= limit) t.LocalPosition = new Vector3(0, 0, restart);
            t.Translate(new Vector3(0, 0, -distance));
        }
    }

    private static void Strip<T>(GameObject go) where T : Component
    {
        var c = go.GetComponent<T>();
        if (c is not null) EngineObject.DestroyImmediate(c);
    }
}
