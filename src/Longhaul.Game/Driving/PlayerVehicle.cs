using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Driving;

/// <summary>Finds the player's truck: the controller on an object tagged "Player" that is not a preview copy.</summary>
public static class PlayerVehicle
{
    public static CarController? Find()
    {
        foreach (var go in GameObject.FindGameObjectsWithTag("Player"))
        {
            if (go.Name.Contains("Clone", StringComparison.Ordinal)) continue;
            var c = go.GetComponent<CarController>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>The coupled trailer (tagged "Trailer") when the saved game says one is coupled.</summary>
    public static GameObject? CoupledTrailer() =>
        Core.Prefs.IsTrailerContacted ? GameObject.FindWithTag("Trailer") : null;

    public static GameObject? Child(GameObject? root, string path) => root?.Transform.Find(path)?.GameObject;
}
