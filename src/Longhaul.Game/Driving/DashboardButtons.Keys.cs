using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Driving;

public sealed partial class DashboardButtons
{
    /// <summary>Where the scene shows each action's button; a shortcut waits for its button to show.</summary>
    private static string? GatePath(string action) => action switch
    {
        "Gear" => "UI/Controls/Gear",
        "GearUp" or "GearDown" => "UI/Controls/ManualGear",
        "StartEngine" => "UI/StartEngine000",
        "ConnectTrailer" => "UI/Controls/ConnectTrailer",
        "FuelRunOut" => "UI/DashBoard/Fuel/FuelRunOut",
        "Wreck" => "UI/DashBoard/TruckDamage/Wreck",
        _ => null,
    };

    [NonSerialized] private GameObject? startButton;
    [NonSerialized] private Menus.MenuNavigator? navigator;

    private void BindShortcuts()
    {
        startButton = GameObject.Find("UI/StartEngine000");
        navigator = GetComponentInParent<Menus.MenuNavigator>();
        foreach (var s in shortcuts)
        {
            var path = GatePath(s.action);
            s.gate = path is null ? null : GameObject.Find(path);
        }
    }

    protected override void Update()
    {
        // Paused (the in-game panel is open): the dashboard takes no keys.
        if (Time.TimeScale == 0f) return;
        // A dialog in front (the first-drive notice) has the keys.
        if (navigator is not null && navigator.DialogOpen) return;
        bool keyboardCar = !VehicleSettings.Instance.UseMobileControls;
        var list = shortcuts;
        for (int i = 0; i < list.Length; i++)
        {
            var s = list[i];
            if (!s.Pressed()) continue;
            if (s.gate is not null && !s.gate.ActiveInHierarchy) continue;
            // One key starts the engine: through the intro's button while it waits, else start/stop.
            bool waiting = startButton is not null && startButton.ActiveInHierarchy;
            if (s.action == "StartEngine" && !waiting || s.action == "StartStop" && waiting) continue;
            // With the controller's own keyboard driving, it starts, stops and shifts by itself.
            if (keyboardCar && s.action is "StartStop" or "StartEngine" or "GearUp" or "GearDown") continue;
            OnClick(s.action);
        }
    }
}
