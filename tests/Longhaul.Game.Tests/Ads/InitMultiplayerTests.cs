/*
 * Tests the lobby component through the one thing it shows, a "debug" label under its canvas. Each
 * test gets a fresh host, lobby and hidden label from Lobby, triggers an action or a sign-in, and
 * checks whether the label was turned on and with what text.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Multiplayer;
using Longhaul.Game.Platform.Social;
using Longhaul.Game.Tests.Platform;

namespace Longhaul.Game.Tests.Ads;

public class InitMultiplayerTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it, which each test does with a using
    /// declaration.
    /// </summary>
    private static (PlatformHost Host, InitMultiplayer Lobby, Text Line) Lobby(bool failSignIn = false)
    {
        var h = new PlatformHost(o =>
        {
            o.Settings[LocalSocialPlatform.UserNameSetting] = "Ana";
            if (failSignIn) o.Settings[LocalSocialPlatform.FailSignInSetting] = "true";
        });
        var ui = UiBuilder.Canvas("UI");
        var line = ui.Label("debug", Place.Fill(), "");
        // Hidden first, so an active label later proves that the lobby turned it on.
        line.GameObject.SetActive(false);
        var lobby = ui.Rect.GameObject.AddComponent<InitMultiplayer>();
        return (h, lobby, line);
    }

    [Theory]
    [InlineData(nameof(InitMultiplayer.CreateRoom), "oda oluştur")]
    [InlineData(nameof(InitMultiplayer.ListRoom), "listele")]
    public void ARoomActionNamesItselfOnTheDebugLine(string action, string text)
    {
        var (h, lobby, line) = Lobby();
        using var _ = h;
        lobby.SendMessage(action);
        Assert.True(line.GameObject.ActiveSelf);
        Assert.Equal(text, line.Value);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void SigningInShowsGirdiOnlyOnSuccess(bool fail, bool shown)
    {
        var (h, lobby, line) = Lobby(fail);
        using var _ = h;
        lobby.Giris();
        // The answer comes in a later frame, not inside the call, so nothing may show yet.
        Assert.False(line.GameObject.ActiveSelf);
        h.Host.RunFor(1);
        Assert.Equal(shown, line.GameObject.ActiveSelf);
        Assert.Equal(shown ? "girdi" : "", line.Value);
        Assert.Equal(!fail, SocialPlatform.LocalUser.Authenticated);
        // Each request stands alone: a second one answers again.
        line.GameObject.SetActive(false);
        lobby.Giris();
        h.Host.RunFor(1);
        Assert.Equal(shown, line.GameObject.ActiveSelf);
    }

    [Fact]
    public void MessagesFromOtherPlayersAreIgnored()
    {
        var (h, lobby, line) = Lobby();
        using var _ = h;
        lobby.OnRealTimeMessageReceived(true, "someone", new byte[] { 1, 2, 3 });
        Assert.False(line.GameObject.ActiveSelf);
    }
}
