using Longhaul.Engine;

namespace Longhaul.Game.Content.Demo;

/// <summary>The demo's panel of widgets and text and the corner picture (built once the UI exists).</summary>
internal static class DemoUi
{
    public static void Build(RenderTexture picture, bool heavy)
    {
        _ = picture;
        _ = heavy;
    }
}
