using Longhaul.Engine;

namespace Longhaul.Game;

/// <summary>Wires the game together: registers its scenes and resources and creates hosts.</summary>
public static class LonghaulGame
{
    private static readonly List<Action<EngineContext>> registrations = new();

    /// <summary>Content modules add themselves here (scenes, templates, assets).</summary>
    public static void AddRegistration(Action<EngineContext> register)
    {
        lock (registrations) registrations.Add(register);
    }

    /// <summary>The scene the game opens with when no other is asked for.</summary>
    public const string StartScene = "Welcome";

    public static HeadlessHost CreateHeadless(HostOptions options)
    {
        var host = new HeadlessHost(options);
        host.Run(() => Register(host.Context));
        return host;
    }

    /// <summary>Registers every scene and resource of the game into a context.</summary>
    public static void Register(EngineContext ctx)
    {
        ContentRegistry.RegisterAll(ctx);
        Action<EngineContext>[] extra;
        lock (registrations) extra = registrations.ToArray();
        foreach (var r in extra) r(ctx);
    }
}
