namespace Longhaul.Game.Core;

/// <summary>
/// What the scene controller asks of the orbit chase mode of the main camera's controller: its viewing
/// distance with the trailer's extra distance, the trailer check, and its drag speeds scaled by the
/// render-size divisor.
/// </summary>
public interface IOrbitCamera
{
    /// <summary>The wanted viewing distance (zoom).</summary>
    float distance { get; }

    /// <summary>The extra distance kept while a trailer is coupled.</summary>
    float _distance { get; }

    /// <summary>Re-reads whether a trailer is coupled.</summary>
    void SetTrailer();

    /// <summary>Sets the working drag speeds to the configured ones times the divisor.</summary>
    void ScaleSpeeds(float resolution);
}
