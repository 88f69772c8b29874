/*
 * Opens the welcome menu through MenuHost and checks what its start-up leaves in Prefs,
 * PlayerPrefs and the object tree, from the backdrop truck to the first-launch values. Each test
 * makes its own host, sets the preferences the case depends on before OpenWelcome, then finds
 * objects by path. Opening the menu again on the same host counts as a later start, because stored
 * preferences carry over. The last test measures instead of inspecting: it steps an idle menu and
 * demands a window of frames without allocation.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;

namespace Longhaul.Game.Tests.Menus;

public class WelcomeStartTests
{
    /// <summary>
    /// An empty job falls back to Container. The trailing space in "Refrigerated " belongs to the
    /// name, so trimming it anywhere on the way would break the match with "Refrigerated (Clone)".
    /// </summary>
    [Theory]
    [InlineData("", "Container")]
    [InlineData("Woods", "Woods")]
    [InlineData("Refrigerated ", "Refrigerated ")]
    public void TheBackdropTrailerIsTheJobsOrTheContainer(string job, string shown)
    {
        using var h = MenuHost.New();
        Prefs.Job.Name = job;
        MenuHost.OpenWelcome(h, 2);
        var init = MenuHost.Get<WelcomeInit>("Bg/RenderCam");
        Assert.NotNull(init.Trailer);
        Assert.Equal(shown + "(Clone)", init.Trailer!.Name);
        Assert.Same(MenuHost.Find("Bg").Transform, init.Trailer.Transform.Parent);
        // Stripped to a picture: no body, joint or trailer component, no wheel colliders.
        Assert.Null(init.Trailer.GetComponent<Rigidbody>());
        Assert.Null(init.Trailer.Transform.Find("Wheel Colliders"));
        Assert.Null(init.truck!.GetComponent<Rigidbody>());
        Assert.Null(init.truck.Transform.Find("Sounds"));
        // Stripping must spare the wheel models: their three animators are still expected.
        Assert.Equal(3, init.Trailer.Transform.Find("Wheel Models")!.GameObject.GetComponentsInChildren<Animator>().Length);
        // Coupled in line behind the truck, on the same level.
        var p = init.Trailer.Transform.LocalPosition;
        Assert.Equal(0f, p.X);
        Assert.Equal(0f, p.Y);
        Assert.True(p.Z < 0f, $"trailer at z {p.Z}");
    }

    /// <summary>
    /// The rows hold Medium at 15 and 15.5 and High from 16; where Low ends between 12 and 15 is
    /// left open. Bloom and colour grading come with Medium, shadows only with High.
    /// </summary>
    [Theory]
    [InlineData(12f, "Low", "Off", false)]
    [InlineData(15f, "Medium", "Off", true)]
    [InlineData(15.5f, "Medium", "Off", true)]
    [InlineData(16f, "High", "On", true)]
    public void TheDeviceScoreChoosesThePresetOnce(float score, string quality, string shadows, bool effects)
    {
        using var h = MenuHost.New(score);
        // A real name is needed here, since a guest gets no preset until the name is confirmed.
        Prefs.Player = "Ana";
        // "Unset" is none of the three levels, so the check below passes only if the menu wrote
        // one.
        Prefs.Quality = "Unset";
        MenuHost.OpenWelcome(h);
        Assert.Equal(quality, Prefs.Quality);
        Assert.Equal(shadows, Prefs.Shadows);
        Assert.Equal(effects, Prefs.Bloom);
        Assert.Equal(effects, Prefs.ColorGrading);
        Assert.True(MenuHost.Find("UI/Quality").ActiveSelf);
        // Exactly one of the three marks may be lit, the one for the chosen level.
        foreach (var level in new[] { "Low", "Medium", "High" })
            Assert.Equal(level == quality, MenuHost.Find("UI/Quality/Bg/" + level + "/Green").ActiveSelf);
        Assert.Equal("Quality set to " + quality.ToLowerInvariant() + " by your device score.", MenuHost.Text("UI/Quality/Bg/Text"));
        Assert.Equal(1, PlayerPrefs.GetInt("IsQualitySet"));
        Assert.Equal(1, PlayerPrefs.GetInt("IsQualitySet1"));

        // Chosen once per installation: a later visit leaves a changed setting alone.
        Prefs.Quality = "Low";
        MenuHost.OpenWelcome(h);
        Assert.Equal("Low", Prefs.Quality);
        Assert.False(MenuHost.Find("UI/Quality").ActiveSelf);
    }

    [Fact]
    public void AGuestGetsNoPresetUntilTheNameIsConfirmed()
    {
        // A score of 20 would earn High at once for a named player, so a flag still at 0 shows
        // that the guest state held it back.
        using var h = MenuHost.New(20f);
        MenuHost.OpenWelcome(h, 30);
        Assert.Equal("Guest", Prefs.Player);
        Assert.Equal(0, PlayerPrefs.GetInt("IsQualitySet"));
        Assert.True(MenuHost.Find("UI/EnterName").ActiveSelf);
        var field = MenuHost.Get<InputField>("UI/EnterName/Bg/InputField");
        Assert.Equal("Player", field.Text);
        Assert.True(field.IsFocused);

        // The focused field already holds "Player"; the result must be "Mara" and not
        // "PlayerMara", so typing replaces the prefilled text.
        h.Host.TypeText("Mara");
        h.Host.Click("UI/EnterName/Bg/OK");
        h.Step(5);
        Assert.Equal("Mara", Prefs.Player);
        Assert.Equal("Mara", MenuHost.Text("UI/Header/gest/Name"));
        Assert.False(MenuHost.Find("UI/EnterName").ActiveSelf);
        Assert.Equal(1, PlayerPrefs.GetInt("IsQualitySet"));
        Assert.Equal("High", Prefs.Quality);
    }

    /// <summary>
    /// Names are trimmed, then cut to 20 characters, and a blank one becomes "Player". The colour
    /// row is 23 characters long, so the cut falls inside its closing tag and leaves "&lt;/col".
    /// </summary>
    [Theory]
    [InlineData(false, "", "Player")]
    [InlineData(true, "   ", "Player")]
    [InlineData(true, "  Sam  ", "Sam")]
    [InlineData(true, "ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOPQRST")]
    [InlineData(true, "<color=red>Boss</color>", "<color=red>Boss</col")]
    [InlineData(true, "<b>Al</b>", "<b>Al</b>")]
    public void TheConfirmedNameIsTrimmedCutAndShownAsTyped(bool signIn, string typed, string stored)
    {
        using var h = MenuHost.New(failSignIn: !signIn);
        MenuHost.OpenWelcome(h, 30);
        var field = MenuHost.Get<InputField>("UI/EnterName/Bg/InputField");
        // A failed sign-in leaves the field untouched and empty; otherwise it holds "Player".
        Assert.Equal(signIn ? "Player" : "", field.Text);
        // An empty row leaves the field as the menu set it, so the failed sign-in case confirms a
        // blank field.
        if (typed.Length > 0) field.Text = typed;
        h.Host.Click("UI/EnterName/Bg/OK");
        Assert.Equal(stored, Prefs.Player);
        var header = MenuHost.Get<Text>("UI/Header/gest/Name");
        Assert.Equal(stored, header.Value);
        // With rich text on, a name such as "<b>Al</b>" would be drawn as a bold Al instead of the
        // characters typed.
        Assert.False(header.SupportRichText);
        Assert.True(MenuHost.Find("UI/LeaderBoard/Error").ActiveSelf == !signIn);
    }

    [Fact]
    public void TheRatingInvitationComesEveryThirdStartUntilAnswered()
    {
        using var h = MenuHost.New();
        Prefs.Player = "Ana";
        var shownOn = new List<int>();
        for (int start = 1; start <= 11; start++)
        {
            MenuHost.OpenWelcome(h, 2);
            if (MenuHost.Find("UI/Vote").ActiveSelf) shownOn.Add(start);
        }
        // The first start shows nothing and the invitation then returns every third one, even
        // though it was left open unanswered each time.
        Assert.Equal(new[] { 4, 7, 10 }, shownOn);

        // Answered ("never") on the 13th start: it never comes again.
        MenuHost.OpenWelcome(h, 2);
        MenuHost.OpenWelcome(h, 2);
        Assert.True(MenuHost.Find("UI/Vote").ActiveSelf);
        h.Host.Click("UI/Vote/Bg/Never");
        Assert.Equal(1, PlayerPrefs.GetInt("Voted"));
        // Six more starts are 14 to 19, which takes in 16 and 19, the next two on which an
        // unanswered invitation would have come.
        for (int i = 0; i < 6; i++)
        {
            MenuHost.OpenWelcome(h, 2);
            Assert.False(MenuHost.Find("UI/Vote").ActiveSelf);
        }
    }

    /// <summary>
    /// Grey is the colour without a detail texture. In the Blue and Grey row the two parts need
    /// separate materials, or the cab's texture would show on the body too.
    /// </summary>
    [Theory]
    [InlineData("Red", "Red")]
    [InlineData("Blue", "Grey")]
    [InlineData("Grey", "Grey")]
    public void EqualColoursShareOneMaterial(string cab, string body)
    {
        using var h = MenuHost.New();
        Prefs.CurrentTruck = "Volvo";
        Prefs.TruckTopColor = cab;
        Prefs.TruckBottomColor = body;
        MenuHost.OpenWelcome(h, 1);
        var truck = MenuHost.Get<WelcomeInit>("Bg/RenderCam").truck!;
        var bodyMat = truck.Transform.Find("Chassis/Body")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var cabMat = truck.Transform.Find("Chassis/Head")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Equal(cab == body, ReferenceEquals(bodyMat, cabMat));
        Assert.Equal(cab == "Grey" ? null : "Truck/Colors/" + cab, cabMat.GetTexture("_DetailAlbedoMap")?.Name);
        Assert.Equal(body == "Grey" ? null : "Truck/Colors/" + body, bodyMat.GetTexture("_DetailAlbedoMap")?.Name);
    }

    [Fact]
    public void TheFirstLaunchStoresTheScreenAndSeedsTheColours()
    {
        using var h = MenuHost.New();
        MenuHost.OpenWelcome(h, 1);
        Assert.True(PlayerPrefs.GetInt("width") >= PlayerPrefs.GetInt("height"));
        // Needed beside the comparison above, which a width and height of 0 would also pass.
        Assert.True(PlayerPrefs.GetInt("height") > 0);
        // The saved game takes the seeded colour over when it first reads it.
        Prefs.CurrentTruck = "Scania";
        // Colours are read for the current truck, so the truck has to be switched before each
        // read.
        Assert.Equal("Blue", Prefs.TruckTopColor);
        Prefs.CurrentTruck = "Ford";
        Assert.Equal("Green", Prefs.TruckBottomColor);
    }

    [Fact]
    public void AnIdleMenuFrameAllocatesNothing()
    {
        // Online, as the game runs by default (offline, the ad service retries its loads now and then).
        using var h = MenuHost.New(more: o => o.Online = true);
        MenuHost.Named();
        // Opening the menu happens before the first reading, so what it allocates while starting
        // up is not counted.
        MenuHost.OpenWelcome(h, 300);
        // Long enough for vehicles to drive past the backdrop (one every 1000 ticks on average).
        var road = EngineObject.FindObjectOfType<Longhaul.Game.World.MoveRoad>()!;
        // The quietest of three windows: the ad service's loads finish when they finish, once, and a
        // one-off there is not the menu's per-frame work; an allocation made every frame shows in all three.
        int passes = 0;
        var windows = new long[3];
        for (int w = 0; w < windows.Length; w++)
        {
            for (int i = 0; i < 1000; i++)
            {
                bool running = road.isTrafficRunning;
                // The counter covers this thread alone and is read right around the step, which
                // keeps the bookkeeping of the loop out of the figure.
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.Step();
                windows[w] += GC.GetAllocatedBytesForCurrentThread() - before;
                // Counts the change from not running to running, so a vehicle that takes many
                // frames to pass counts once.
                if (!running && road.isTrafficRunning) passes++;
            }
        }
        // Without a passing vehicle, a zero would say nothing about the frames in which traffic
        // moves.
        Assert.True(passes > 0, "no vehicle drove past in 3000 frames");
        // One clean window is enough: 0, 8192, 0 passes, while 24, 24, 24 fails.
        Assert.True(windows.Min() == 0, $"{string.Join(", ", windows)} bytes in three windows of 1000 idle menu frames");
    }
}
