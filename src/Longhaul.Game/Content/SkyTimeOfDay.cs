/*
 * Adapts the sky system to ITimeOfDay for traffic, reporting day once the sky is destroyed,
 * without reading its IsNight.
 */
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Traffic;

namespace Longhaul.Game.Content;

/// <summary>The sky's clock as traffic reads it.</summary>
public sealed class SkyTimeOfDay : ITimeOfDay
{
    private readonly SkySystem sky;

    public SkyTimeOfDay(SkySystem sky) => this.sky = sky ?? throw new ArgumentNullException(nameof(sky));

    public bool IsNight => !sky.IsDestroyed && sky.IsNight;
}
