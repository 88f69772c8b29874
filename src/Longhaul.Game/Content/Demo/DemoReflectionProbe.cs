using Longhaul.Engine;

namespace Longhaul.Game.Content.Demo;

/// <summary>Draws the scene around it into a cube map once, on the first frame, and makes it the scene's reflection.</summary>
public sealed class DemoReflectionProbe : Behaviour
{
    public int Size = 64;

    protected override void Start()
    {
        var cam = GameObject.AddComponent<Camera>();
        cam.Enabled = false;
        cam.FarClipPlane = 150f;
        var cube = new Cubemap(Size) { Name = "Demo Reflection" };
        if (!cam.RenderToCubemap(cube)) return;
        RenderSettings.CustomReflection = cube;
        RenderSettings.ReflectionIntensity = 1f;
    }

}
