using Longhaul.Engine;

namespace Longhaul.Game.Platform.Ads;

/// <summary>The running game's advertising service (one per engine context, made on first use).</summary>
public static class AdsSdk
{
    private static readonly ContextStatic<HouseAdService> active = new();

    public static HouseAdService Service
    {
        get
        {
            var s = active.Value;
            if (s is null)
            {
                s = new HouseAdService(EngineContext.Current);
                active.Value = s;
            }
            return s;
        }
    }

    /// <summary>Starts the service; the completion reports on a later frame.</summary>
    public static void Initialize(Action<bool>? done) => Service.Initialize(done);
}
