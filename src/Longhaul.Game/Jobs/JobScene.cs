using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Jobs;

/// <summary>The steps that ending a job (delivered or cancelled) shares with the rest of the driving scene.</summary>
internal static class JobScene
{
    /// <summary>The player's truck: the vehicle controller under "Truck" that is not a preview copy.</summary>
    public static CarController? PlayerTruck()
    {
        if (GameObject.Find("Truck") is not { } group) return null;
        foreach (var child in group.Transform.Children)
        {
            if (child.Name.Contains("Clone", StringComparison.Ordinal)) continue;
            if (child.GetComponent<CarController>() is { } car && !car.IsDestroyed) return car;
        }
        return null;
    }

    /// <summary>Shows the truck's coupling object again: no trailer is coupled any more.</summary>
    public static void ShowTruckStatic()
    {
        PlayerTruck()?.Transform.Find("Static")?.GameObject.SetActive(true);
    }

    /// <summary>Destroys the job's trailer.</summary>
    public static void DestroyTrailer()
    {
        if (GameObject.FindWithTag("Trailer") is { } trailer) EngineObject.Destroy(trailer);
    }

    /// <summary>The dashboard's gauges re-read the truck and trailer.</summary>
    public static void RefreshGauges() =>
        SceneCalls.Call(SceneCalls.Find(GameObject.Find("UI/DashBoard"), "DashboardInputs"), "SetLabels");

    /// <summary>The orbit camera drops (or re-reads) its trailer distance.</summary>
    public static void OrbitSetTrailer()
    {
        if (GameObject.FindWithTag("MainCamera")?.GetComponent<VehicleCameraController>() is not { } vc) return;
        foreach (var mode in vc.CameraModes)
        {
            if (mode.GetType().Name == "CameraMouseOrbit") SceneCalls.Call(mode, "SetTrailer");
        }
    }

    public static void HideArrow() => GameObject.Find("Truck/Arrow")?.SetActive(false);

    /// <summary>Empties the dashboard's current-job line.</summary>
    public static void ClearDashboardLine()
    {
        if (GameObject.Find("UI/DashBoard/BottomBg/CurrentJob")?.GetComponent<Text>() is { } t) t.Value = "";
    }

    /// <summary>Destroys the parking bay at a city's delivery area.</summary>
    public static void DestroyBay(string cityName)
    {
        if (GameObject.Find("Areas/DeliverAreas/" + cityName + "/ParkSpot(Clone)") is { } bay) EngineObject.Destroy(bay);
    }
}
