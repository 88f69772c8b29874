using System.Runtime.CompilerServices;
using Longhaul.Game.Content.Models.Traffic;

namespace Longhaul.Game.Platform.Traffic;

/// <summary>
/// Makes the game's traffic templates traffic vehicles as they are built, so every copy (on the road,
/// or on the menu's backdrop road) carries the vehicle, driving and route components and its body.
/// </summary>
internal static class TrafficTemplateHook
{
#pragma warning disable CA2255 // the game assembly wires its own content hooks at load
    [ModuleInitializer]
    internal static void Install()
    {
        TrafficModels.Finishing += root =>
        {
            if (root.Transform.Find("Kingpin") is not null) TrafficModelAdapter.AdoptTrailer(root);
            else TrafficModelAdapter.AdoptVehicle(root);
        };
    }
#pragma warning restore CA2255
}
