using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Content.Models.Trailers;

/// <summary>Puts the trailer component, its wheels and its fifth-wheel joint on a trailer, tuned per type.</summary>
internal static class TrailerDrive
{
    public static Trailer Attach(GameObject root, TrailerModels.TrailerDesign s)
    {
        var trailer = VehicleRig.EquipTrailer(root, new VehicleRig.TrailerTuning
        {
            Mass = s.Mass + s.LoadMass,
            MinCameraDistance = s.MinCameraDistance,
            // The load sits low and a little behind the middle.
            CenterOfMass = new Vector3(0, 0.6f - s.DeckDrop, -0.8f),
        });
        // A job's trailer waits kinematic until it is coupled.
        root.GetComponent<Rigidbody>()!.IsKinematic = true;
        return trailer;
    }
}
