using Longhaul.Engine;

namespace Longhaul.Game;

/// <summary>The game's scenes and resources. Each content area registers itself from here.</summary>
internal static partial class ContentRegistry
{
    public static void RegisterAll(EngineContext ctx)
    {
        ctx.Scenes.Register("Empty", EmptyScene);
        RegisterExtensions(ctx);
    }

    static partial void RegisterExtensions(EngineContext ctx);

    private static IEnumerable<float> EmptyScene(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        yield return 1f;
        _ = cam;
    }
}
