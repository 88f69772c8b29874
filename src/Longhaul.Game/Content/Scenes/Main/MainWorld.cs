namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>The world of the driving scene: map sections, roads, areas, route template, menu map, sky, truck.</summary>
internal static class MainWorld
{
    public static IEnumerable<float> Build(MainSceneBuild b)
    {
        yield return 1f;
    }
}
