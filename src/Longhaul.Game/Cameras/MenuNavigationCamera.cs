using Longhaul.Engine;

namespace Longhaul.Game.Cameras;

/// <summary>
/// The menu map's camera: the map is drawn without fog and in its own ambient colour, and the scene's
/// fog and ambient light are put back as soon as the picture is done.
/// </summary>
public sealed class MenuNavigationCamera : Behaviour
{
    public Color bcolor = new(0.75f, 0.75f, 0.75f);
    public Color acolor;
    public bool revertFogState;

    protected override void OnPreRender() => BeforeRender();

    internal void BeforeRender()
    {
        revertFogState = RenderSettings.Fog;
        acolor = RenderSettings.AmbientLight;
        RenderSettings.Fog = false;
        RenderSettings.AmbientLight = bcolor;
        RenderSettings.AmbientSkyColor = bcolor;
    }

    protected override void OnPostRender() => AfterRender();

    internal void AfterRender()
    {
        RenderSettings.Fog = revertFogState;
        RenderSettings.AmbientLight = acolor;
        RenderSettings.AmbientSkyColor = acolor;
    }
}
