using Longhaul.Engine;

namespace Longhaul.Game.Platform.Social;

/// <summary>The running game's social platform (one per engine context, made on first use).</summary>
public static class SocialPlatform
{
    private static readonly ContextStatic<LocalSocialPlatform> active = new();

    public static LocalSocialPlatform Active
    {
        get
        {
            var p = active.Value;
            if (p is null)
            {
                p = new LocalSocialPlatform(EngineContext.Current);
                active.Value = p;
            }
            return p;
        }
    }

    public static SocialLocalUser LocalUser => Active.LocalUser;
}
