using Longhaul.Engine;

namespace Longhaul.Game;

/// <summary>Wires the game together: registers its scenes and resources and creates hosts.</summary>
public static class LonghaulGame
{
    /// <summary>The scene the game opens with when no other is asked for.</summary>
    public const string StartScene = "Welcome";

    /// <summary>Until the menu scene exists, the game opens on the driving scene.</summary>
    public const string FallbackScene = "Main";

    public static HeadlessHost CreateHeadless(HostOptions options)
    {
        var host = new HeadlessHost(options);
        host.Run(() => Register(host.Context));
        return host;
    }

    /// <summary>Registers every scene and resource of the game into a context.</summary>
    public static void Register(EngineContext ctx) => ContentRegistry.RegisterAll(ctx);

    /// <summary>Every scene the game registers, for the help (a bare context: no data directory is touched).</summary>
    public static IReadOnlyList<string> SceneNames()
    {
        using var ctx = new EngineContext(new HostOptions { LogToConsole = false });
        using (ctx.Bind())
        {
            Register(ctx);
            return ctx.Scenes.RegisteredNames.ToArray();
        }
    }

    /// <summary>The scene to open when the player names none.</summary>
    public static string DefaultScene(EngineContext ctx)
    {
        if (ctx.Scenes.IsRegistered(StartScene)) return StartScene;
        return ctx.Scenes.IsRegistered(FallbackScene) ? FallbackScene : ContentRegistry.EmptyScene;
    }
}
