/*
 * Starts the driving scene on a test host and checks what start-up makes of the saved game:
 * tutorial, clock, truck, paint, accessories, settings and sky. A test writes its saved values
 * through Prefs or PlayerPrefs before loading, because start-up reads them then and a later write
 * would come too late. Load returns with the first frame already done, while Host.LoadScene stops
 * after creation, so a test can look at the scene or replace a hook before Host.Step(1) runs that
 * frame. Reopen followed by a second Load shows which results outlive the session.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Sky;

namespace Longhaul.Game.Tests.Core;

/// <summary>The driving scene's start-up restores the saved game into the scene.</summary>
public class InitStartupTests
{
    /// <summary>
    /// With null the player name is left unwritten, so the greeting has to come from the stored
    /// default, Guest.
    /// </summary>
    [Theory]
    [InlineData(null, "Welcome Guest")]
    [InlineData("Kim", "Welcome Kim")]
    public void FirstLaunchGreetsOnceOwnsTheTwoStarterModelsAndStartsTheSkyAtNoon(string? player, string greeting)
    {
        using var s = new CoreScene();
        if (player is not null) Prefs.Player = player;
        s.Load();

        // Counts the copies by walking the children, because a lookup by path returns one object
        // and would not reveal a second tutorial.
        var tutorials = 0;
        var ui = s.Find("UI").Transform;
        for (int i = 0; i < ui.ChildCount; i++) if (ui.GetChild(i).Name == "Tutorial(Clone)") tutorials++;
        Assert.Equal(1, tutorials);
        Assert.Equal(greeting, s.Find("UI/Tutorial(Clone)/Start/Page1/Shadow/Welcome").GetComponent<Text>()!.Value);

        // Trailers are recorded through the same GetTruckBought as trucks. Trucks are read first,
        // which fixes the expected order: Renault, then CurtainSide.
        var owned = new List<string>();
        foreach (var n in CatalogueData.TruckNames) if (Prefs.GetTruckBought(n)) owned.Add(n);
        foreach (var n in CatalogueData.TrailerNames) if (Prefs.GetTruckBought(n)) owned.Add(n);
        Assert.Equal(new[] { "Renault", "CurtainSide" }, owned);

        // The saved time must be exactly noon, but the sky may already have moved on during the
        // first frame, so it gets 1e9 ticks of slack. A tick is 100 ns, which makes that 100
        // seconds.
        long noon = new DateTime(2024, 3, 5, 12, 0, 0).Ticks;
        Assert.Equal(noon, Prefs.Time);
        Assert.Equal(noon, s.Init.sky!.Ticks, 1e9);
        Assert.False(Prefs.FirstRun);

        // Its pages turn on the copy in the scene.
        s.Host.Click("UI/Tutorial(Clone)/Start/Next");
        Assert.False(s.Find("UI/Tutorial(Clone)/Start/Page1").ActiveSelf);
        Assert.True(s.Find("UI/Tutorial(Clone)/Start/Page2").ActiveSelf);
        s.Host.Click("UI/Tutorial(Clone)/Start/Close");
        Assert.False(s.Find("UI/Tutorial(Clone)").ActiveSelf);

        // The first start has stored FirstRun as false, so the second one must not create the
        // tutorial again.
        s.Reopen();
        s.Load();
        Assert.Null(GameObject.Find("UI/Tutorial(Clone)"));
    }

    /// <summary>
    /// The NoAds setting leaves out the ad objects that a late step of the first frame needs, so
    /// that step fails. Results of the earlier steps, such as the hidden road section, the engine
    /// button and isMapSet, must remain in place.
    /// </summary>
    [Fact]
    public void AFailingLateFirstFrameStepEndsTheFirstFrameQuietlyAndKeepsWhatWasDone()
    {
        using var s = new CoreScene(configure: o => o.Settings[CoreFixture.NoAds] = "1");
        var init = s.Load();
        Assert.False(s.Find("Map/RoadA").ActiveSelf);
        Assert.True(s.Find("UI/StartEngine000").ActiveSelf);
        Assert.True(init.isMapSet);
        // The step after the missing ad objects never ran.
        Assert.NotEqual(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        // There is nothing to assert here: the check is that two more seconds of frames run
        // without an exception reaching the test.
        s.Host.RunFor(2);
    }

    [Fact]
    public void ASetClockIsKeptAndTheTruckIsTheCurrentOneNamedAfterItsModel()
    {
        using var s = new CoreScene();
        long evening = new DateTime(2023, 11, 2, 19, 15, 0).Ticks;
        Prefs.Time = evening;
        Prefs.CurrentTruck = "Volvo";
        var init = s.Load();
        Assert.Equal(evening, init.sky!.Ticks, 1e9);
        // The instance carries the bare model name, without a "(Clone)" ending, and paths such as
        // Truck/Volvo/TrafficSpawner depend on that.
        Assert.Equal("Volvo", init.truck!.Name);
        Assert.Same(init.truck.Transform.Parent, s.Find("Truck").Transform);
        Assert.NotNull(GameObject.Find("Truck/Volvo/TrafficSpawner"));
        // A local position of zero puts the spawner on the truck's own origin, and as a child it
        // moves along with the truck.
        Assert.Equal(Vector3.Zero, s.Find("Truck/Volvo/TrafficSpawner").Transform.LocalPosition);
    }

    /// <summary>
    /// Each row holds the saved position and yaw, then the expected position and yaw. In the first
    /// row the saved yaw of 30 is dropped together with the position, and the spawn point's 45 is
    /// used.
    /// </summary>
    public static IEnumerable<object[]> Places() => new[]
    {
        // A saved (0, 0, 0) is no saved place: the truck starts at the scene's spawn point.
        new object[] { Vector3.Zero, 30f, CoreFixture.SpawnPoint, 45f },
        new object[] { new Vector3(320f, 0.6f, -40f), 30f, new Vector3(320f, 0.6f, -40f), 30f },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void TheTruckStartsWhereItWasSavedOrAtTheSpawnPoint(Vector3 saved, float savedYaw, Vector3 expected, float expectedYaw)
    {
        using var s = new CoreScene();
        CoreScene.SaveTruckAt(saved, savedYaw);
        // No frame is stepped, so the position is the one given at creation, before physics can
        // move the truck.
        s.Host.LoadScene(CoreFixture.SceneName);
        var t = s.Init.truck!.Transform;
        Assert.True(Vector3.Distance(expected, t.Position) < 1e-3f, $"truck at {t.Position}");
        Assert.Equal(expectedYaw, t.EulerAngles.Y, 0.01f);
    }

    /// <summary>
    /// The stored sides are put in order before dividing, so 1080 x 2400 and 2400 x 1080 both give
    /// 1200 x 540. Fractions are cut off, not rounded: 1366 / 1.5 is 910.67 and gives 910.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 2f, 1200, 540)]
    [InlineData(1080, 2400, 2f, 1200, 540)]
    [InlineData(1920, 1080, 1.5f, 1280, 720)]
    [InlineData(1366, 768, 1.5f, 910, 512)]
    public void ResolutionIsTheNativeSizeDividedLargerSideFirst(int width, int height, float res, int w, int h)
    {
        using var s = new CoreScene();
        // A size that is already stored counts as the native one, so these rows work although the
        // test window itself is 1920 x 1080.
        PlayerPrefs.SetInt("width", width);
        PlayerPrefs.SetInt("height", height);
        Prefs.Resolution = res;
        s.Load();
        Assert.Equal((w, h), (Screen.Width, Screen.Height));
        Assert.Equal(res, Prefs.Resolution);
        // The window keeps its size: only the 3D view is drawn smaller.
        Assert.Equal(1920, s.Game.Context.ScreenInfo.WindowWidth);
    }

    /// <summary>
    /// After the first start the stored width is changed to 2400 and the game reopened. The window
    /// is still 1920 wide, so a second store would overwrite the 2400; finding it unchanged proves
    /// that the size is written only once.
    /// </summary>
    [Fact]
    public void FirstFrameStoresTheNativeSizeOnceAndTheWheelCentre()
    {
        using var s = new CoreScene();
        s.Load();
        Assert.Equal(1920, PlayerPrefs.GetInt("width", 0));
        Assert.Equal(1080, PlayerPrefs.GetInt("height", 0));
        // The fallback is 0, so any other result shows that a value was really stored.
        Assert.NotEqual(0f, PlayerPrefs.GetFloat("steerx", 0f));
        PlayerPrefs.SetInt("width", 2400);
        s.Reopen();
        s.Load();
        Assert.Equal(2400, PlayerPrefs.GetInt("width", 0));
    }

    /// <summary>
    /// The top colour goes on the Head renderer and the bottom colour on the Body renderer. The
    /// rows cover one shared colour, two different ones, and Grey in both situations.
    /// </summary>
    [Theory]
    [InlineData("Blue", "Blue")]
    [InlineData("Grey", "Grey")]
    [InlineData("Red", "Green")]
    [InlineData("Grey", "Orange")]
    public void PaintGoesOnCabAndBody(string top, string bottom)
    {
        using var s = new CoreScene();
        Prefs.CurrentTruck = "Daf";
        Prefs.TruckTopColor = top;
        Prefs.TruckBottomColor = bottom;
        var init = s.Load();
        var body = init.truck!.Transform.Find("Chassis/Body")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var head = init.truck.Transform.Find("Chassis/Head")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Grey is the colour without a texture, so the detail map must then be null; other names
        // are looked up under Truck/Colors.
        Texture? Expected(string c) => c == "Grey" ? null : Resources.Load<Texture>("Truck/Colors/" + c);
        Assert.Same(Expected(top), head.GetTexture("_DetailAlbedoMap"));
        Assert.Same(Expected(bottom), body.GetTexture("_DetailAlbedoMap"));
        // Equal colours share one material instance, while different colours need two, or painting
        // the body would also repaint the cab.
        if (top == bottom) Assert.Same(head, body);
        else Assert.NotSame(head, body);
        // Without this check a colour missing from the resources would pass, because the expected
        // and the actual texture would both be null.
        if (top != "Grey") Assert.NotNull(head.GetTexture("_DetailAlbedoMap"));
    }

    /// <summary>
    /// Where the placement tables have a row for slot, truck and item, its position and scale are
    /// used. Daf with middle item 3 has no row and keeps the placement stored in the accessory's
    /// own template.
    /// </summary>
    [Theory]
    [InlineData("Renault", "Middle", 1, true)]
    [InlineData("Daf", "Middle", 3, false)]
    [InlineData("Scania", "Top", 2, true)]
    [InlineData("Ford", "Bottom", 3, true)]
    public void AccessoriesAreFittedAtTheirRowOrAtTheModelsOwnPlacement(string truckName, string slot, int item, bool hasRow)
    {
        using var s = new CoreScene();
        Prefs.CurrentTruck = truckName;
        if (slot == "Middle") Prefs.TruckMiddleItem = item;
        if (slot == "Bottom") Prefs.TruckBottomItem = item;
        if (slot == "Top") Prefs.TruckTopItem = item;
        var init = s.Load();
        // The top slot hangs below the cab's Head, the other two directly below the Chassis.
        string slotPath = slot == "Top" ? "Chassis/Head/Upgrade/Top" : "Chassis/Upgrade/" + slot;
        var parent = init.truck!.Transform.Find(slotPath)!;
        Assert.Equal(1, parent.ChildCount);
        var fitted = parent.GetChild(0);
        var row = PlacementTables.Find(slot, truckName, item);
        // Ties hasRow to the real tables, so a row added or removed there cannot quietly leave one
        // of the two cases untested.
        Assert.Equal(hasRow, row is not null);
        var template = Resources.Load($"Truck/Upgrade/{slot}/{item}")!.Transform;
        var wantPos = row?.pos ?? template.LocalPosition;
        var wantScale = row?.scale ?? template.LocalScale;
        Assert.True(Vector3.Distance(wantPos, fitted.LocalPosition) < 1e-5f, $"{fitted.LocalPosition} vs {wantPos}");
        Assert.True(Vector3.Distance(wantScale, fitted.LocalScale) < 1e-5f);

        // Fitting again replaces the accessory rather than adding a second one.
        init.SetUpgrade();
        // The step lets a removal that only takes effect at the end of a frame finish before the
        // children are counted.
        s.Host.Step(1);
        Assert.Equal(1, parent.ChildCount);
    }

    [Fact]
    public void SettingsAreAppliedOnTheFirstFrame()
    {
        using var s = new CoreScene();
        Prefs.Gear = "Manual";
        Prefs.Audio = 0.35f;
        Prefs.Shadows = "Off";
        Prefs.Quality = "Medium";
        Prefs.TruckDamage = 0.4f;
        Prefs.Fuel = 0.3f;
        var asked = new List<string>();
        s.Host.LoadScene(CoreFixture.SceneName);
        // The hook has to be replaced between creation and the first step, because the preset is
        // requested during the first frame. Medium is expected to arrive as "QualityMedium".
        s.Init.qualityPreset = asked.Add;
        s.Host.Step(1);
        Assert.Equal(new[] { "QualityMedium" }, asked);
        Assert.False(s.Init.Car!.automaticGear);
        Assert.False(s.Find("UI/Controls/Gear").ActiveSelf);
        Assert.True(s.Find("UI/Controls/ManualGear").ActiveSelf);
        Assert.Equal(0.35f, AudioListener.Volume);
        Assert.Equal(LightShadows.None, s.Find("Assets/Sky Dome/Light").GetComponent<Light>()!.Shadows);
        // Both gauges show the stored fraction directly as their fill: damage 0.4 fills 0.4 and
        // fuel 0.3 fills 0.3.
        Assert.Equal(0.4f, s.Find("UI/DashBoard/TruckDamage/Radial").GetComponent<Image>()!.FillAmount);
        Assert.Equal(0.3f, s.Find("UI/DashBoard/Fuel/Radial").GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void FirstFrameHidesTheSectionsAfterTheReflectionAndWakesTheAds()
    {
        using var s = new CoreScene();
        Prefs.Grass = "Off";
        s.Host.LoadScene(CoreFixture.SceneName);
        // Creation showed the whole world for the reflection of the first frame.
        Assert.True(s.Find("Map/RoadA").ActiveSelf);
        Assert.True(s.Find("Map/Cities/Quebec").ActiveSelf);
        s.Host.Step(1);
        // The reflection is rendered exactly once, while the world is still visible; the same
        // count after three more seconds below shows that it is not repeated.
        Assert.Equal(1, s.Init.cubeMapRenders);
        Assert.False(s.Find("Map/RoadA").ActiveSelf);
        // ActiveSelf ignores parents, so this proves that the Grass setting switched the object
        // off itself, and not merely that RoadA above it is hidden.
        Assert.False(s.Find("Map/RoadA/Grass").ActiveSelf);
        Assert.False(s.Find("Map/Cities/Quebec").ActiveSelf);
        // Only the individual city is hidden. Its container has to stay active, or no city below
        // it could be shown later.
        Assert.True(s.Find("Map/Cities").ActiveSelf);
        Assert.True(s.Find("Map/LoadMap").ActiveSelf);
        foreach (var n in new[] { "Interstitial", "Banner", "RewardedVideo" }) Assert.True(s.Find("Assets/Ads/" + n).ActiveSelf);
        Assert.Equal(SleepTimeout.NeverSleep, Screen.SleepTimeout);
        Assert.Equal(60, Application.TargetFrameRate);
        s.Host.RunFor(3);
        Assert.Equal(1, s.Init.cubeMapRenders);
    }

    /// <summary>
    /// The intensity follows the blend but has a floor: a blend of 0.8 gives 0.8, while 0.1 is
    /// raised to 0.25.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.25f)]
    [InlineData(0.8f, 0.8f)]
    public void ReflectionFollowsTheDayButNeverBelowAQuarter(float blend, float expected)
    {
        using var s = new CoreScene();
        var init = s.Load();
        var sky = init.sky!;
        // With progress stopped, the clock stays on whatever minute the search sets.
        sky.ProgressTime = false;
        // The hour of the afternoon whose day-to-night blend is nearest the wanted one.
        long best = 0;
        float err = float.MaxValue;
        // Tries the 720 minutes from 12:00 to 23:59 and keeps the one with the smallest error; on
        // a tie the earlier minute stays.
        for (int m = 12 * 60; m < 24 * 60; m++)
        {
            long ticks = new DateTime(2024, 3, 5).AddMinutes(m).Ticks;
            sky.Ticks = ticks;
            float e = MathF.Abs(sky.DayNightBlend - blend);
            if (e < err) { err = e; best = ticks; }
        }
        // The search leaves the clock at 23:59, so the best minute must be set again before
        // updating.
        sky.Ticks = best;
        init._UpdateReflectionIntensity();
        // The tolerance covers the gap between the wanted blend and the nearest one found on whole
        // minutes.
        Assert.Equal(expected, RenderSettings.ReflectionIntensity, 0.02f);
        Assert.True(RenderSettings.ReflectionIntensity >= 0.25f);
    }

    [Fact]
    public void TheSkysLightGoesOffOnceAtNightfallAndOnAgainAtDawn()
    {
        using var s = new CoreScene();
        Prefs.Time = new DateTime(2024, 3, 5, 12, 0, 0).Ticks;
        var init = s.Load();
        var sky = init.sky!;
        sky.ProgressTime = false;
        var light = sky.LightSource!;
        sky.Ticks = new DateTime(2024, 3, 5, 23, 0, 0).Ticks;
        init._UpdateReflectionIntensity();
        Assert.False(light.Enabled);
        // Switched back on by hand at night, the next updates leave it: it switches only on a change.
        light.Enabled = true;
        init._UpdateReflectionIntensity();
        init._UpdateReflectionIntensity();
        Assert.True(light.Enabled);
        sky.Ticks = new DateTime(2024, 3, 6, 11, 0, 0).Ticks;
        // The light was left on above, so it is switched off by hand first; only the update at the
        // change to day can then turn it on.
        light.Enabled = false;
        init._UpdateReflectionIntensity();
        Assert.True(light.Enabled);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheCabInsideTakesTheColourOfTheAirOnlyWhenAsked(bool isInterior)
    {
        using var s = new CoreScene();
        s.Host.LoadScene(CoreFixture.SceneName);
        var init = s.Init;
        var mat = init.truck!.Transform.Find("Chassis/Head/Interior/Interior")!.GetComponent<MeshRenderer>()!.SharedMaterial!;
        var marker = new Color(0.3f, 0.2f, 0.1f, 1f);
        // The marker is set before the first frame. Outside the interior view it must survive
        // untouched, which shows that the material was not written at all.
        mat.SetColor("_EmisColor", marker);
        // Must be set before the step, because the colour is applied during that frame.
        init.isInterior = isInterior;
        s.Host.Step(1);
        var fog = init.sky!.FogColor;
        var want = isInterior ? fog + new Color(0.1f, 0.1f, 0.1f, 1f) : marker;
        Assert.Equal(want, mat.GetColor("_EmisColor"));
    }
}
