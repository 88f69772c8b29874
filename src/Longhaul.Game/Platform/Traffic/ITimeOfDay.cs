namespace Longhaul.Game.Platform.Traffic;

/// <summary>What traffic needs of the world's clock: whether it is night (lamps on).</summary>
public interface ITimeOfDay
{
    bool IsNight { get; }
}
