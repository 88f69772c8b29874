using Longhaul.Engine;

namespace Longhaul.Game.Platform.Social;

/// <summary>A player known to the platform: id, name and picture.</summary>
public class SocialProfile
{
    public SocialProfile(string id, string userName)
    {
        Id = id;
        UserName = userName;
    }

    public string Id { get; internal set; }
    public string UserName { get; internal set; }

    /// <summary>The profile picture, drawn from the name when first asked for.</summary>
    public Texture2D? Image { get; internal set; }

    public override string ToString() => $"{UserName} ({Id})";
}
