/*
 * Swaps the truck being driven for another owned one and builds the menu's picture of it. Drive
 * marks the cards, records the choice in Prefs, destroys the old truck, instantiates the new one
 * in its place, then hands its transform or controller to the trailer, arrow, cameras, traffic and
 * dashboard that pointed at the old one. Its order matters: state is read from the old truck
 * before it is destroyed, and scene look-ups run after the new one exists. It finishes by clearing
 * isNavTruckSet, which SetNavTruck tests before it builds anything.
 */
using System.Numerics;
using System.Reflection;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Garage;

public sealed partial class TruckList
{
    public const string NoSpecular = "_SPECULARHIGHLIGHTS_OFF";
    public const string SpecularFloat = "_SpecularHighlights";

    /// <summary>
    /// Puts another owned truck in the place of the one being driven, while the menu holds the game
    /// paused, and binds everything that held the old truck to the new one.
    /// </summary>
    public void Drive(string Name)
    {
        // These three tests come before any change, so a refused call leaves the driven truck and
        // Prefs as they were. With a trailer coupled, only the warning is shown.
        if (Name == Prefs.CurrentTruck) return;
        if (GetTruckByName(Name) is null) return;
        if (Prefs.IsTrailerContacted)
        {
            Transform.Parent!.Find("Warn")!.GameObject.SetActive(true);
            return;
        }

        var content = Transform.Find("ScrollView/Viewport/Content")!;
        // The old card is found through Prefs.CurrentTruck, so its mark has to go off before that
        // value is overwritten below. Cards are named after their catalogue entry, which is what
        // makes these paths work.
        content.Find(Prefs.CurrentTruck + "/Header/Driving")?.GameObject.SetActive(false);
        content.Find(Name + "/Header/Driving")?.GameObject.SetActive(true);

        // The fuel level is taken from the fill of the dashboard gauge; without a gauge Prefs.Fuel
        // keeps its value.
        if (GameObject.Find("UI/DashBoard/Fuel/Radial")?.GetComponent<Image>() is { } fuel) Prefs.Fuel = fuel.FillAmount;
        Prefs.CurrentTruck = Name;

        var container = GameObject.Find("Truck")!.Transform;
        var outgoing = PlayerVehicle.Find()?.GameObject;
        // Used as they stand when no player truck is found: the new truck then appears at the
        // origin, unrotated.
        var position = Vector3.Zero;
        var rotation = Quaternion.Identity;
        if (outgoing is not null)
        {
            // The spawner is a child of the truck and would be destroyed with it. It waits under
            // the container until it is attached to the new truck further down, where it is found
            // as "Truck/TrafficSpawner".
            if (outgoing.Transform.Find("TrafficSpawner") is { } keep) keep.SetParent(container);
            position = outgoing.Transform.Position;
            rotation = outgoing.Transform.Rotation;
            // At once: the scene's look-ups that follow must see only the new truck.
            DestroyImmediate(outgoing);
        }

        var made = Instantiate(Resources.Load<GameObject>("Truck/" + Name)!, container);
        made.Name = Name;
        made.Transform.SetPositionAndRotation(position, rotation);
        var car = made.GetComponent<CarController>()!;

        // A job can be running here only with its trailer uncoupled, since a coupled one returned
        // above. The waiting trailer and its wheels still refer to the destroyed truck's
        // controller, so each reference is replaced.
        if (Prefs.Job.JobID != 0)
        {
            made.Transform.Find("Static")!.GameObject.SetActive(true);
            if (GameObject.FindWithTag("Trailer") is { } trailerGo && trailerGo.GetComponent<Trailer>() is { } trailer)
            {
                trailer.carController = car;
                if (trailerGo.Transform.Find("Wheel Colliders") is { } wheels)
                {
                    for (int i = 0; i < wheels.ChildCount; i++)
                        if (wheels.GetChild(i).GetComponent<VehicleWheel>() is { } w) w.carController = car;
                }
            }
        }

        if (GameObject.Find("Truck/Arrow")?.GetComponent<FollowTarget>() is { } follow) follow.target = made.Transform.Find("Chassis/Head");
        if (GameObject.Find("Truck/TrafficSpawner") is { } spawner) spawner.Transform.SetParent(made.Transform);
        if (GameObject.Find("TrafficCarsContainer") is { } traffic)
        {
            // Runs once the new truck is in the scene, so that a vehicle refreshing itself can no
            // longer come upon the old one.
            foreach (var v in traffic.GetComponentsInChildren<TrafficVehicle>(true)) v.Refresh();
        }
        if (GameObject.Find("UI/DashBoard/TruckDamage/Radial")?.GetComponent<Image>() is { } damage) damage.FillAmount = Prefs.TruckDamage;

        SetSpeculars(made, Prefs.Quality != "Low");

        // From here on the cameras, touch controls and dashboard are rebound. Each step is skipped
        // when its object or component is absent, so one missing part does not stop the others.
        var mainCamera = GameObject.FindWithTag("MainCamera");
        if (mainCamera?.GetComponent<VehicleCameraController>() is { } vcc) vcc.target = made.Transform;
        mainCamera?.GetComponent<Init>()?.SetTruck();
        MobileButtons.instance?.SetController();
        GameObject.Find("UI/DashBoard")?.GetComponent<DashboardButtons>()?.SetButtons();
        GameObject.Find("UI/DashBoard")?.GetComponent<DashboardInputs>()?.SetLabels();
        PointNavigationCamera(made.Transform);
        if (GameObject.Find("Assets/Weather") is { } weather)
        {
            // The message goes to each behaviour on the weather object by method name, so renaming
            // SetWipers there would break this call without a compile error.
            foreach (var b in weather.GetComponents<Behaviour>()) MessageDispatch.Send(b, "SetWipers", null);
        }

        // The new truck takes over with its engine running and its fuel input open, and with the
        // gearbox mode from the settings: automatic only when Prefs.Gear is exactly "Auto".
        car.engineRunning = true;
        SetFuelInput(made, 1f);
        car.automaticGear = Prefs.Gear == "Auto";

        Transform.Find("Detail")!.GameObject.SetActive(false);
        // SetNavTruck returns at once while this flag is set, so it must be cleared first or the
        // picture would stay that of the previous truck.
        isNavTruckSet = false;
        SetNavTruck(Name);
        Resources.UnloadUnusedAssets();
    }

    /// <summary>Body and cab keep their specular highlights except at the low quality preset.</summary>
    internal static void SetSpeculars(GameObject truck, bool on)
    {
        foreach (var path in BodyAndCab)
        {
            // This is the shared material, so the change reaches whatever else is drawn with it
            // and outlasts this truck instance. That is why both cases are written out: switching
            // on has to undo an earlier switching off.
            var m = truck.Transform.Find(path)?.GetComponent<MeshRenderer>()?.SharedMaterial;
            if (m is null) continue;
            if (on)
            {
                // The keyword has the opposite sense to the float: highlights on means keyword
                // disabled and float 1, off means keyword enabled and float 0. Keep the two in
                // step.
                m.DisableKeyword(NoSpecular);
                m.SetFloat(SpecularFloat, 1f);
            }
            else
            {
                m.EnableKeyword(NoSpecular);
                m.SetFloat(SpecularFloat, 0f);
            }
        }
    }

    private static readonly string[] BodyAndCab = { "Chassis/Body", "Chassis/Head" };

    /// <summary>The started engine's fuel gate sits in the game's controller additions, whichever component carries it.</summary>
    private static void SetFuelInput(GameObject truck, float value)
    {
        foreach (var c in truck.GetComponents<Behaviour>())
        {
            // The field is looked up by name on each behaviour of the truck's root object. It must
            // be public, non-static and exactly a float; components without such a field are
            // passed over.
            var f = c.GetType().GetField("fuelInput", BindingFlags.Public | BindingFlags.Instance);
            if (f is not null && f.FieldType == typeof(float)) f.SetValue(c, value);
        }
    }

    /// <summary>The dashboard's navigation picture follows the truck being driven.</summary>
    private static void PointNavigationCamera(Transform truck)
    {
        foreach (var cam in FindObjectsOfType<Camera>(true))
        {
            foreach (var c in cam.GetComponents<Behaviour>())
            {
                // Matched by the type's bare name, so renaming that class or its "target" field
                // would silently end the binding.
                if (c.GetType().Name != "NavigationCamera") continue;
                var f = c.GetType().GetField("target", BindingFlags.Public | BindingFlags.Instance);
                if (f is not null && f.FieldType.IsAssignableFrom(typeof(Transform))) f.SetValue(c, truck);
            }
        }
    }

    /// <summary>
    /// The nav truck: the chassis and wheels of the truck's model without physics, lamps or interior,
    /// seven times its size, on the layer that only the menu's profile camera sees.
    /// </summary>
    public void SetNavTruck(string Truck)
    {
        // Builds only once until the flag is cleared. An unknown name returns below with the flag
        // still false, so a later call can try again.
        if (isNavTruckSet) return;
        var model = Resources.Load<GameObject>("Truck/" + Truck);
        if (model is null) return;
        var root = new GameObject(Truck);
        root.Transform.LocalScale = new Vector3(7f, 7f, 7f);
        root.Transform.LocalPosition = new Vector3(0f, 0f, 3.94f);
        root.Transform.LocalRotation = QuaternionUtil.Euler(90f, 0f, 0f);
        // Only the chassis and the wheel models are copied from the prefab, not its root, so
        // components on the root never come along.
        var chassis = Instantiate(model.Transform.Find("Chassis")!.GameObject, root.Transform);
        chassis.Name = "Chassis(Clone)";
        if (model.Transform.Find("Wheel Models") is { } wheels) Instantiate(wheels.GameObject, root.Transform);

        var ct = chassis.Transform;
        if (ct.Find("Head") is { } head)
        {
            // The joint goes before the Rigidbody it depends on.
            DestroyImmediate(head.GetComponent<ConfigurableJoint>());
            DestroyImmediate(head.GetComponent<Rigidbody>());
            DestroyImmediate(head.Find("Interior")?.GameObject);
        }
        DestroyImmediate(ct.Find("Lights")?.GameObject);
        DestroyImmediate(ct.Find("Shadow")?.GameObject);
        DestroyImmediate(ct.Find("Body")?.GetComponent<BoxCollider>());
        // Done after the parts are attached, because SetLayer walks the children present at that
        // moment.
        SetLayer(root.Transform, LayerMask.NameToLayer("UI"));
        isNavTruckSet = true;
    }

    internal static void SetLayer(Transform t, int layer)
    {
        t.GameObject.Layer = layer;
        for (int i = 0; i < t.ChildCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
