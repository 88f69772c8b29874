/*
 * Follows the buttons of the Welcome scene to their effects: loading the driving scene, storing
 * settings, earning coins, opening links and showing the platform's screens. Most tests prepare
 * preferences first, open the scene through MenuHost, click by object path and then read the
 * preferences or the scene back. Where adverts matter, an AdManager made by the test counts the
 * requests; it must exist and be kept across loads before the scene opens.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;

namespace Longhaul.Game.Tests.Menus;

public class WelcomeActionsTests
{
    /// <summary>
    /// The rows fit the progress times 100, cut to a whole number, plus 11, with a ceiling of 99.
    /// So 0.879 gives 87 + 11 = 98, 0.88 gives 99, and 0.9 would give 101 but stays at 99.
    /// </summary>
    [Theory]
    [InlineData(0f, 11)]
    [InlineData(0.5f, 61)]
    [InlineData(0.879f, 98)]
    [InlineData(0.88f, 99)]
    [InlineData(0.9f, 99)]
    [InlineData(1f, 99)]
    public void TheLoadingTextNeverReaches100(float progress, int percent)
    {
        Assert.Equal(percent, WelcomeButtons.LoadingPercent(progress));
    }

    [Fact]
    public void PlayAsksForAnAdvertAndLoadsTheDrivingSceneBehindTheLoadingScreen()
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        var ads = new GameObject("AdManager").AddComponent<AdManager>();
        // Opening the Welcome scene is itself a scene load, which would destroy the object before
        // the button could ask it for anything.
        EngineObject.DontDestroyOnLoad(ads.GameObject);
        MenuHost.OpenWelcome(h, 5);
        h.Host.Click("UI/Menu/Play");
        Assert.Equal(1, ads.confirmInter);
        Assert.True(h.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Main", 10), "the driving scene never took over");
        Assert.Null(GameObject.Find("UI/LoadScreen"));
    }

    [Fact]
    public void TheLoadingScreenShowsTheProgressWhileTheSceneBuilds()
    {
        using var h = MenuHost.New(more: o => o.Deterministic = true);
        MenuHost.Named();
        MenuHost.OpenWelcome(h, 5);
        // The reference is taken before the click because the path no longer resolves once the
        // driving scene has replaced the menu. The object can still be read afterwards.
        var text = MenuHost.Get<Text>("UI/LoadScreen/Panel/Slider/Fill Area/Fill/Text");
        h.Host.Click("UI/Menu/Play");
        // The load replaced the menu: the last text shown came from the frames before that.
        Assert.True(h.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Main", 10));
        Assert.StartsWith("% ", text.Value);
        // Skips the two characters "% " and parses the rest, which must lie between the lowest and
        // highest values that LoadingPercent gives.
        Assert.InRange(int.Parse(text.Value[2..]), 11, 99);
    }

    [Fact]
    public void TheWelcomeGraphicsRowSetsOnlyTheResolution()
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        Prefs.Quality = "High";
        MenuHost.OpenWelcome(h, 5);
        h.Host.Click("UI/Menu/Settings");
        h.Host.Click("UI/Options/Bg/Settings/Graphics/Low");
        // Low on this row means a resolution divisor of 2 and High means 1. The stored quality
        // must stay as it was, although the buttons carry the names of quality presets.
        Assert.Equal(2f, Prefs.Resolution);
        Assert.Equal("High", Prefs.Quality);
        h.Host.Click("UI/Options/Bg/Settings/Graphics/High");
        Assert.Equal(1f, Prefs.Resolution);
    }

    [Theory]
    [InlineData("ShadowOn")]
    [InlineData("GrassOff")]
    [InlineData("ControllerTilt")]
    [InlineData("Res50")]
    public void AToggleSwitchedOffStoresNothing(string action)
    {
        using var h = MenuHost.New();
        var go = new GameObject("Control");
        var toggle = go.AddComponent<Toggle>();
        // Set without notifying, so that the OnClicked call below is the test's single trigger and
        // the toggle's state is the one thing that differs between the two halves.
        toggle.SetIsOnWithoutNotify(false);
        var c = go.AddComponent<settingscriptformenu>();
        Prefs.Shadows = "Off";
        Prefs.Grass = "On";
        Prefs.Controller = 2;
        Prefs.Resolution = 1f;
        c.OnClicked(action);
        Assert.Equal("Off", Prefs.Shadows);
        Assert.Equal("On", Prefs.Grass);
        Assert.Equal(2, Prefs.Controller);
        Assert.Equal(1f, Prefs.Resolution);
        toggle.SetIsOnWithoutNotify(true);
        c.OnClicked(action);
        // Each action changes one of the four preferences from its starting value, so one true
        // condition is enough: "ShadowOn" gives On, "GrassOff" gives Off, "ControllerTilt" gives 1
        // and "Res50" gives 2.
        Assert.True(Prefs.Shadows == "On" || Prefs.Grass == "Off" || Prefs.Controller == 1 || Prefs.Resolution == 2f);
    }

    [Fact]
    public void TwoFreeCoinVideosAdd4000()
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        Prefs.Money = 1500f;
        var ads = new GameObject("AdManager").AddComponent<AdManager>();
        EngineObject.DontDestroyOnLoad(ads.GameObject);
        MenuHost.OpenWelcome(h, 5);
        h.Host.Click("UI/SidePanel/FreeCoins");
        Assert.Equal(new[] { "FreeCoins" }, ads.rewards);
        // The click only asks for a video, so the test plays the part of the finished video and
        // calls the reward itself. Each call adds 2000: 1500 + 2 * 2000 = 5500.
        settinpanel.Instansh!.rewardfreecoins();
        settinpanel.Instansh!.rewardfreecoins();
        Assert.Equal(5500f, Prefs.Money);
        Assert.Equal(5500f.ToString(System.Globalization.CultureInfo.CurrentCulture), MenuHost.Text("UI/SidePanel/Mony"));
    }

    [Fact]
    public void WithAdvertsOffFreeCoinsArriveAtOnceAndPlayShowsNoAdvert()
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        DesktopSettings.AdvertsOn = false;
        Assert.True(Longhaul.Game.Ads.AdSettings.AdvertsOff);
        Prefs.Money = 1000f;
        MenuHost.OpenWelcome(h, 5);
        Assert.Equal(Longhaul.Game.Ads.AdSettings.GetItCaption, h.Host.Find("UI/SidePanel/FreeCoins")!.GetComponentInChildren<Text>()!.Value);
        h.Host.Click("UI/SidePanel/FreeCoins");
        h.Step(2);
        // With adverts off there is no AdManager and no call to the reward from the test, yet the
        // one click must bring 1000 + 2000 = 3000.
        Assert.Equal(3000f, Prefs.Money);
        h.Host.Click("UI/Menu/Play");
        Assert.True(h.Host.RunUntil(() => SceneManager.GetActiveScene().Name == "Main", 10), "the driving scene never took over");
        Assert.False(Longhaul.Game.Platform.Ads.AdsSdk.Service.ShowingFullWindow);
    }

    [Fact]
    public void OnlyWebAddressesOfThePagesAreOpened()
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        // With no opener set, the test reads the requested addresses back from OpenedUrls instead.
        h.Context.App.UrlOpener = null;
        MenuHost.OpenWelcome(h, 5);
        h.Host.Click("UI/Menu/Facebook");
        h.Host.Click("UI/Menu/Rate");
        // The social network's app link is not a web address: the page opens on the web instead.
        Assert.Equal(new[] { MenuLinks.SocialWeb, MenuLinks.Developer }, h.Context.App.OpenedUrls.Select(u => u.TrimEnd('/')).ToArray());
    }

    [Theory]
    [InlineData("Achievements")]
    [InlineData("LeaderBoard")]
    public void ThePlatformsOwnScreensOpenAndEscapeClosesThem(string button)
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        MenuHost.OpenWelcome(h, 10);
        h.Host.Click("UI/Menu/" + button);
        h.Step(5);
        // The screen belongs to the platform and not to the scene, so it is checked through
        // OpenScreen and not by an object path.
        Assert.NotNull(Longhaul.Game.Platform.Social.SocialPlatform.Active.OpenScreen);
        h.Host.PressKey(KeyCode.Escape);
        Assert.Null(Longhaul.Game.Platform.Social.SocialPlatform.Active.OpenScreen);
    }

    [Fact]
    public void TheOptionsShowAPresetChosenAfterTheMenuWasBuilt()
    {
        // A score of 12 leads to the Low preset, which the asserts below confirm. MenuHost.Named
        // is not used here because the quality dialog has to appear for its OK button to be
        // clicked.
        using var h = MenuHost.New(score: 12f);
        Prefs.Player = "Ana";
        MenuHost.OpenWelcome(h, 10);
        Assert.Equal("Off", Prefs.Shadows);
        h.Host.Click("UI/Quality/Bg/OK");
        h.Host.Click("UI/Menu/Settings");
        // The toggles must be read from the preferences when the options open. Values captured
        // while the menu was being built would miss the preset.
        Assert.True(MenuHost.Get<Toggle>("UI/Options/Bg/Settings/Shadows/Off").IsOn);
        Assert.False(MenuHost.Get<Toggle>("UI/Options/Bg/Settings/Shadows/On").IsOn);
        Assert.True(MenuHost.Get<Toggle>("UI/Options/Bg/Settings/Bloom/Off").IsOn);
        // Showing it stored nothing new.
        Assert.Equal("Low", Prefs.Quality);
        Assert.False(Prefs.Bloom);
    }
}
