using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Jobs;

/// <summary>A city's area: which city the truck is in, and the destinations the city offers jobs to.</summary>
public partial class SetCity : Behaviour
{
    /// <summary>Destinations of this city's jobs with their trip lengths; the object is named after its city.</summary>
    public Job[] jobs = [];

    public sealed class Job
    {
        public Custom.Cities City;
        public int Km;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player")) Prefs.CurrentCity = GameObject.Name;
    }

    protected override void OnTriggerExit(Collider other)
    {
        // A truck replaced in place has not left the city.
        if (other.CompareTag("Player") && IsAlive(other)) Prefs.CurrentCity = "";
    }
}
