using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Cameras;

/// <summary>
/// On the driving scene's main camera: gives the player's truck its mirrors, points the navigation
/// picture at it and hands it to the reversing aid, whenever the scene's controller makes or swaps the truck.
/// </summary>
public sealed class DrivingCameras : Behaviour
{
    public Init? init;
    public NavigationCamera? navigation;
    public Transform? canvas;
    public ReversingAid? aid;

    [NonSerialized] private CarController? wired;

    protected override void LateUpdate()
    {
        var car = init is not null ? init.Car : null;
        if (ReferenceEquals(car, wired) || car is null || car.IsDestroyed) return;
        wired = car;
        var truck = car.GameObject;
        CameraWiring.AttachMirrors(truck);
        if (navigation is not null) navigation.target = truck.Transform;
        if (aid is null && canvas is not null) aid = CameraWiring.AttachReversingAid(truck, canvas);
        else if (aid is not null) aid.car = car;
        aid?.SetTrailer();
    }
}
