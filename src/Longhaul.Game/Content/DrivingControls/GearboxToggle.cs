using Longhaul.Engine;
using Longhaul.Game.Driving;

namespace Longhaul.Game.Content.DrivingControls;

/// <summary>
/// Development aid of the cab controls scene: M switches between the automatic and the manual gearbox
/// and shows that gearbox's buttons, as the driving scene does from the saved setting.
/// </summary>
public sealed class GearboxToggle : Behaviour
{
    [NonSerialized] private GameObject? auto, manual;

    protected override void Start()
    {
        auto = GameObject.Find("UI/Controls/Gear");
        manual = GameObject.Find("UI/Controls/ManualGear");
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.M)) return;
        var car = PlayerVehicle.Find();
        if (car is null) return;
        car.automaticGear = !car.automaticGear;
        auto?.SetActive(car.automaticGear);
        manual?.SetActive(!car.automaticGear);
    }
}
