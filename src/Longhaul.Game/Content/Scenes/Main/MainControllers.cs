namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// Attaches the scene's controllers once every object they find exists. Each subsystem adds its
/// own line here and keeps its wiring in its own file.
/// </summary>
internal static class MainControllers
{
    public static void Attach(MainSceneBuild b)
    {
    }
}
