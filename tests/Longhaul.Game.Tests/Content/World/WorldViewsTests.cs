/*
 * Follows command-line options through to the settings the driving scene reads. Each options test
 * runs the same chain: CommandLine.Parse, then ToWindowOptions, then WorldViews.Apply, which
 * writes into the parsed options, the host settings and the window options it is given. The route
 * test calls the parser for city pairs directly.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>The world's view options become the driving scene's settings; bad values get a clear message.</summary>
public class WorldViewsTests
{
    [Theory]
    [InlineData(new[] { "--map-picture", "/tmp/m.png" }, "main.mapPicture", "1", "Main")]
    [InlineData(new[] { "--free-camera", "--scene", "Main" }, "main.freeCamera", "1", "Main")]
    [InlineData(new[] { "--world-at", "Highway2:0.45@22" }, "main.at", "Highway2:0.45", null)]
    [InlineData(new[] { "--world-at", "Ottawa@6.5" }, "main.hour", "6.5", null)]
    [InlineData(new[] { "--bench-window", "--scene", "Main" }, "main.autopilot", WorldViews.BenchRoute, "Main")]
    public void OptionsBecomeSettings(string[] args, string key, string value, string? scene)
    {
        var o = CommandLine.Parse(args);
        var host = new HostOptions();
        var w = WindowRunner.ToWindowOptions(o);
        WorldViews.Apply(o, host, w);
        // The two --world-at rows check the two halves of one value: the part before @ lands in
        // main.at and the part after it in main.hour.
        Assert.Equal(value, host.Settings[key]);
        // Apply can fill in the scene: --map-picture alone ends up with Main, while --world-at
        // leaves it null.
        Assert.Equal(scene, o.Scene);
    }

    [Fact]
    public void TheMapPictureIsAScreenshotAfterAFewFrames()
    {
        var o = CommandLine.Parse(["--map-picture", "/tmp/overview.png"]);
        var w = WindowRunner.ToWindowOptions(o);
        WorldViews.Apply(o, new HostOptions(), w);
        Assert.Equal("/tmp/overview.png", w.ScreenshotPath);
        Assert.NotNull(w.Frames);
        // A blank path must be refused with a FormatException, not taken as a file name.
        Assert.Throws<FormatException>(() => WorldViews.Apply(CommandLine.Parse(["--map-picture", " "]), new HostOptions(), w));
    }

    [Fact]
    public void TheBenchDrivesOnlyInTheDrivingScene()
    {
        var o = CommandLine.Parse(["--bench-window", "--scene", "Demo"]);
        var host = new HostOptions();
        WorldViews.Apply(o, host, WindowRunner.ToWindowOptions(o));
        // The autopilot setting depends on the scene as well as the option: with Demo the key must
        // be absent, not merely empty.
        Assert.False(host.Settings.ContainsKey("main.autopilot"));
    }

    [Theory]
    [InlineData("Toronto>Quebec", true, Custom.Cities.Toronto, Custom.Cities.Quebec)]
    [InlineData("Yukon>Charlottetown", true, Custom.Cities.Yukon, Custom.Cities.Charlottetown)]
    [InlineData("Toronto>Toronto", false, default(Custom.Cities), default(Custom.Cities))]
    [InlineData("Toronto", false, default(Custom.Cities), default(Custom.Cities))]
    [InlineData("Atlantis>Quebec", false, default(Custom.Cities), default(Custom.Cities))]
    public void RouteNamesAreReadSafely(string text, bool ok, Custom.Cities from, Custom.Cities to)
    {
        Assert.Equal(ok, WorldStandIn.TryRoute(text, out var a, out var b));
        // For a rejected text only the return value is checked; the out values are left
        // unspecified.
        if (!ok) return;
        Assert.Equal(from, a);
        Assert.Equal(to, b);
    }
}
