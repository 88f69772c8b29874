namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>What the driving scene's first frame asks of the window, known ahead so the menu can prepare it.</summary>
public static class MainSceneWarmup
{
    /// <summary>
    /// The font sizes (reference units) of the driving scene's labels shown on its first frames,
    /// best-fit labels with every size they try. The window rasterises its font once per pixel
    /// size on first use, tens of milliseconds each; a test keeps this list in step with the panels.
    /// </summary>
    public static readonly int[] FirstFrameFontSizes = { 17, 18, 20, 24, 28, 30, 36, 38, 40, 56, 72 };
}
