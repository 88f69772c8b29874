namespace Longhaul.Game.Core;

/// <summary>The touch controls on "UI/Controls", as the scene controller sets them from the saved settings.</summary>
public interface ITouchControls
{
    /// <summary>Steering sensitivity of the button and tilt schemes.</summary>
    float sensitivity { get; set; }
}
