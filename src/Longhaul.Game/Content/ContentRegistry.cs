/*
 * Registers an empty scene and then passes the same engine context to each content module in turn,
 * so that a new scene or resource module becomes known to the engine by adding its Register call
 * here.
 */
using Longhaul.Engine;
using Longhaul.Game.Content;
using Longhaul.Game.Content.Demo;
using Longhaul.Game.Content.ProvingGround;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Content.PlatformDemo;

namespace Longhaul.Game;

/// <summary>The game's scenes and resources, registered module by module in one place.</summary>
internal static class ContentRegistry
{
    public const string EmptyScene = "Empty";

    public static void RegisterAll(EngineContext ctx)
    {
        // Passes the builder as a delegate, so no camera is created at registration.
        ctx.Scenes.Register(EmptyScene, BuildEmpty);
        ModelsRegistration.Register(ctx);
        Content.Adverts.HouseAdverts.Register(ctx);
        ProvingGroundScene.Register(ctx);
        DemoScene.Register(ctx);
        PlatformDemoScene.Register(ctx);
        Platform.Ads.AdsDemoScene.Register(ctx);
        MainScene.Register(ctx);
        Content.DrivingControls.CabControlsScene.Register(ctx);
        Content.DrivingControls.ServiceYardScene.Register(ctx);
        Content.WorldKit.WorldKitScene.Register(ctx);
        Content.Scenes.Welcome.WelcomeScene.Register(ctx);
        Content.WorldMap.WorldResources.Register(ctx);
        Cameras.CameraFixtureScene.Register(ctx);
        World.WeatherDemoScene.Register(ctx);
    }

    /// <summary>
    /// An iterator, so its body runs only while the caller enumerates it. The single 1f is the same
    /// end value that the demo scene's rising steps reach at full load.
    /// </summary>
    private static IEnumerable<float> BuildEmpty(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        yield return 1f;
    }
}
