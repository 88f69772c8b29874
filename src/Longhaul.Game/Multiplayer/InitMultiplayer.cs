using Longhaul.Engine;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Multiplayer;

/// <summary>The lobby of a future online mode: signs in and names its room actions on the debug line.</summary>
public sealed class InitMultiplayer : Behaviour
{
    private Action<bool>? signedIn;

    public void Giris()
    {
        signedIn ??= OnSignedIn;
        SocialPlatform.LocalUser.Authenticate(signedIn);
    }

    private void OnSignedIn(bool ok)
    {
        if (ok && !IsDestroyed) DebugLine.Show("girdi");
    }

    public void CreateRoom() => DebugLine.Show("oda oluştur");

    public void ListRoom() => DebugLine.Show("listele");

    /// <summary>No room protocol yet: every message is ignored.</summary>
    public void OnRealTimeMessageReceived(bool isReliable, string senderId, byte[] data)
    {
    }
}
