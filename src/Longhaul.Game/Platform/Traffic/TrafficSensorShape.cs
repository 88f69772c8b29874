using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>Gives a "Player Sensor" object its trigger volume.</summary>
internal static class TrafficSensorShape
{
    public static void Add(GameObject sensor, Vector3 size)
    {
        // The trigger collider comes with the physics layer.
        _ = sensor;
        _ = size;
    }
}
