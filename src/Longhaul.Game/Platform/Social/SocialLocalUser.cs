namespace Longhaul.Game.Platform.Social;

/// <summary>The player signed in on this machine.</summary>
public sealed class SocialLocalUser : SocialProfile
{
    private readonly LocalSocialPlatform platform;

    internal SocialLocalUser(LocalSocialPlatform platform) : base("", "")
    {
        this.platform = platform;
    }

    public bool Authenticated { get; internal set; }

    /// <summary>Set once a sign-in is under way or done.</summary>
    public bool Authenticating { get; internal set; }

    /// <summary>Signs in the local profile; the answer comes on a later frame.</summary>
    public void Authenticate(Action<bool> callback) => platform.Authenticate((ok, _) => callback(ok));

    public void Authenticate(Action<bool, string> callback) => platform.Authenticate(callback);
}
