using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>
/// A traffic vehicle: its kind and size, its lamps, and the trailer it tows (trucks may tow one).
/// The spawner moves it; <see cref="Refresh"/> rebinds it after the player's truck changed.
/// </summary>
public sealed class TrafficVehicle : Behaviour
{
    public const string SensorName = "Player Sensor";

    public TrafficVehicleKind kind;

    /// <summary>A lorry rather than a car (the quality presets treat lorries differently).</summary>
    public bool isTruck;

    /// <summary>Body size in metres (length along +Z, width along +X).</summary>
    public float length = 4.2f;
    public float width = 1.8f;

    /// <summary>Distance from the vehicle's centre back to its coupling point (trucks that tow).</summary>
    public float hitchOffset = 1.4f;

    /// <summary>Resource path of the trailer template it tows; empty for none.</summary>
    public string trailerPath = "";

    /// <summary>The lamp group ("Lights"), lit at night.</summary>
    public GameObject? lamps;

    [NonSerialized] public TrafficTrailer? trailer;
    [NonSerialized] internal TrafficSpawner? spawner;
    [NonSerialized] internal TrafficRoute? route;
    [NonSerialized] internal TrafficDriver? driver;
    [NonSerialized] private Transform? player;
    [NonSerialized] private bool lampsOn;
    [NonSerialized] private MeshRenderer[]? shownRenderers;
    [NonSerialized] private bool stowed;

    /// <summary>Taken off the road: out of sight far below the world, but still active (see <see cref="Stow"/>).</summary>
    public bool IsStowed => stowed;

    protected override void Awake() => Bind();

    internal void Bind()
    {
        route ??= GetComponent<TrafficRoute>() ?? GameObject.AddComponent<TrafficRoute>();
        driver ??= GetComponent<TrafficDriver>() ?? GameObject.AddComponent<TrafficDriver>();
    }

    /// <summary>The player's truck this vehicle watches for.</summary>
    public Transform? Player => player;

    public bool LampsOn => lampsOn;

    /// <summary>Rebinds to the spawner's current player truck and re-applies the lamps.</summary>
    public void Refresh()
    {
        player = spawner is not null ? spawner.PlayerTruck : null;
        ApplyLamps(lampsOn, true);
    }

    internal void ApplyLamps(bool on, bool force = false)
    {
        if (on == lampsOn && !force) return;
        lampsOn = on;
        SwitchLamps(lamps, on);
        if (trailer is not null) SwitchLamps(trailer.lamps, on);
    }

    /// <summary>Lights a lamp group: the group and every lamp in it.</summary>
    internal static void SwitchLamps(GameObject? group, bool on)
    {
        if (group is null || group.IsDestroyed) return;
        if (on && !group.ActiveSelf) group.SetActive(true);
        var t = group.Transform;
        for (int i = 0; i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(on);
    }

    /// <summary>
    /// Takes the vehicle (and its trailer) off the road without switching it off: its meshes are hidden
    /// and it waits at <paramref name="spot"/>, far from any road. Switching it off and on again would
    /// take its body out of the physics world and build it anew on every return, which is per-frame
    /// garbage while the traffic comes and goes.
    /// </summary>
    internal void Stow(Vector3 spot)
    {
        if (shownRenderers is null) CacheRenderers();
        if (!stowed)
        {
            stowed = true;
            foreach (var r in shownRenderers!) r.Enabled = false;
        }
        Transform.Position = spot;
        if (trailer is not null) trailer.Transform.Position = spot + new Vector3(0f, 0f, -20f);
    }

    /// <summary>Shows a stowed vehicle again (the spawner has just placed it on a lane).</summary>
    internal void Unstow()
    {
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        if (trailer is not null && !trailer.GameObject.ActiveSelf) trailer.GameObject.SetActive(true);
        if (!stowed) return;
        stowed = false;
        foreach (var r in shownRenderers!) r.Enabled = true;
    }

    private void CacheRenderers()
    {
        // Only the meshes that were showing: the ones the model keeps hidden stay hidden.
        var list = new List<MeshRenderer>();
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>(true)) if (r.Enabled) list.Add(r);
        if (trailer is not null)
        {
            foreach (var r in trailer.GameObject.GetComponentsInChildren<MeshRenderer>(true)) if (r.Enabled) list.Add(r);
        }
        shownRenderers = list.ToArray();
    }

    /// <summary>Length from the front bumper to the rear of the trailer, or of itself without one.</summary>
    public float RearExtent => trailer is null ? length * 0.5f : hitchOffset + trailer.kingpinToRear;

    public float FrontExtent => length * 0.5f;
}
