using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>Gives traffic models their physics: a kinematic body, a solid box, and the "Player Sensor" trigger.</summary>
internal static class TrafficSensorShape
{
    public static void Add(GameObject sensor, Vector3 size)
    {
        var box = sensor.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = true;
        sensor.AddComponent<TrafficSensor>();
    }

    /// <summary>A kinematic body the player's truck can hit, with a solid box of the given size standing on the ground.</summary>
    public static void AddBody(GameObject root, Vector3 size, Vector3 centre)
    {
        var rb = root.GetComponent<Rigidbody>() ?? root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var box = root.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = centre;
    }
}
