/*
 * Update reduces the car's state to three integers and compares them with the last ones shown, so
 * changes too small to display cost no string.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.ProvingGround;

/// <summary>A small read-out of speed, engine speed and gear; the text is rebuilt only when a shown value changes.</summary>
public sealed class DrivingReadout : Behaviour
{
    public CarController? car;
    public Text? label;

    /// <summary>
    /// Starting values that normal readings don't produce make the first Update write the label.
    /// </summary>
    [NonSerialized] private int shownSpeed = -1, shownRpm = -1, shownGear = int.MinValue;

    protected override void Update()
    {
        var c = car;
        var l = label;
        if (c is null || l is null) return;
        int s = (int)c.speed;
        // Truncates to tens: 1487 shows as 1480.
        int r = (int)(c.engineRPM / 10f) * 10;
        // A running gear change wins over reverse; forward gears count from zero, so 0 shows as 1.
        int g = c.changingGear ? 0 : c.direction < 0 ? -1 : c.currentGear + 1;
        if (s == shownSpeed && r == shownRpm && g == shownGear) return;
        shownSpeed = s;
        shownRpm = r;
        shownGear = g;
        string gear = g == 0 ? "N" : g < 0 ? "R" : g.ToString(System.Globalization.CultureInfo.InvariantCulture);
        l.Value = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{s} km/h   {r} rpm   {gear}");
    }
}
