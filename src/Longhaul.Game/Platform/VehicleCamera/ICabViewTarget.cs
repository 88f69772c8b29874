namespace Longhaul.Game.Platform.VehicleCamera;

/// <summary>
/// A followed vehicle that wants to know when the camera sits inside its cab (its sounds change there).
/// The vehicle controller implements it; the in-cab mode finds it on the target.
/// </summary>
public interface ICabViewTarget
{
    void SetCabView(bool inCab);
}
