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

    /// <summary>Length from the front bumper to the rear of the trailer, or of itself without one.</summary>
    public float RearExtent => trailer is null ? length * 0.5f : hitchOffset + trailer.kingpinToRear;

    public float FrontExtent => length * 0.5f;
}
