using Longhaul.Game.Core;
using Longhaul.Game.World;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// Attaches the scene's controllers once every object they find exists. Each subsystem adds its
/// own line here and keeps its wiring in its own file.
/// </summary>
internal static class MainControllers
{
    public static void Attach(MainSceneBuild b)
    {
        WeatherObjects.AttachLigtning(b.Assets);
        WeatherObjects.AttachWeather(b.Assets);
        AttachInit(b);
    }

    /// <summary>
    /// The scene's controller restores the saved game into a world that is already awake: its object
    /// wakes last. The guidance arrow gets the look-at and follow parts the trailer spawn points.
    /// </summary>
    internal static void AttachInit(MainSceneBuild b)
    {
        if (b.Truck.Transform.Find("Arrow") is { } arrow)
        {
            if (arrow.GetComponent<LookAtTarget>() is null) arrow.GameObject.AddComponent<LookAtTarget>();
            if (arrow.GetComponent<FollowTarget>() is null) arrow.GameObject.AddComponent<FollowTarget>();
        }
        b.Camera.AddComponent<Init>();
        b.Camera.Transform.SetAsLastSibling();
    }
}
