/*
 * Start turns two layer names into numbers, and the two per-step physics callbacks hand whatever
 * they touch to Report, which logs it when its layer is one of them.
 */
#pragma warning disable CS8981 // the component is named as the scene data names it
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.World;

/// <summary>Development aid: logs every vehicle or traffic object touching this collider, each physics step.</summary>
public sealed class collisiontest : Behaviour
{
    [NonSerialized] private int vehicleLayer = -1, trafficLayer = -1;

    protected override void Start()
    {
        vehicleLayer = LayerMask.NameToLayer(VehicleSettings.Instance.vehicleLayer);
        trafficLayer = LayerMask.NameToLayer("Traffic");
    }

    protected override void OnCollisionStay(Collision collision) => Report(collision.GameObject);

    protected override void OnTriggerStay(Collider other) => Report(other.GameObject);

    private void Report(GameObject? other)
    {
        if (other is null) return;
        int layer = other.Layer;
        // Both fields hold -1 until Start has run, so the range tests keep a negative layer from
        // matching an unset field.
        if ((layer == vehicleLayer && layer >= 0) || (layer == trafficLayer && layer >= 0)) Debug.Log("hell " + other.Name);
    }
}
