using Longhaul.Engine;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Tests.Content;

namespace Longhaul.Game.Tests.Content.WorldKit;

/// <summary>The night look follows the sky: switched once per change of its night flag, lamps lit only at night.</summary>
public class WorldKitNightTests
{
    [Fact]
    public void ShowcaseAtNightLightsItsLampsAndWindows()
    {
        using var h = new ContentHost();
        h.Host.LoadScene("World Kit Night");
        h.Host.Step(3);
        var sw = EngineObject.FindObjectOfType<WorldNightSwitch>()!;
        var m = sw.Materials!;
        Assert.True(m.Lamps.Count > 20);
        int lit = 0;
        var lights = h.Context.Render.Lights;
        for (int i = 0; i < lights.Count; i++) if (m.Lamps.Contains(lights[i])) lit++;
        Assert.Equal(m.Lamps.Count, lit);
        Assert.False(m.Windows.Shader.IsLit);
    }
}
