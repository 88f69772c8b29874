namespace Longhaul.Game.Platform.DeviceRating;

/// <summary>
/// What the rating found. The total is on a scale where 12 and below is a weak device and 16 and
/// above a strong one; a typical desktop lands near 20.
/// </summary>
public sealed class DeviceScore
{
    public DeviceScore(float cpuScore, float rendererScore, float totalScore, string rendererName, bool softwareRenderer, double seconds)
    {
        CpuScore = cpuScore;
        RendererScore = rendererScore;
        TotalScore = totalScore;
        RendererName = rendererName;
        SoftwareRenderer = softwareRenderer;
        Seconds = seconds;
    }

    public float CpuScore { get; }
    public float RendererScore { get; }
    public float TotalScore { get; }
    public string RendererName { get; }
    public bool SoftwareRenderer { get; }

    /// <summary>How long the measurement took, seconds of real time.</summary>
    public double Seconds { get; }

    public override string ToString() =>
        $"total {TotalScore:0.0} (cpu {CpuScore:0.0}, renderer {RendererScore:0.0} '{RendererName}'{(SoftwareRenderer ? ", software" : "")}, {Seconds:0.00} s)";
}
