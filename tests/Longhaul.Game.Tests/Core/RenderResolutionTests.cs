/*
 * Checks how the render scale in force is picked from a command-line option and the saved
 * preference, and that applying it leaves the preference alone. The tests start a headless host
 * and touch Prefs and Screen inside Host.Run.
 */
using Longhaul.Engine;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Core;

public class RenderResolutionTests
{
    /// <summary>
    /// Without an option the saved scale counts, but a saved 0 or NaN falls back to 1.
    /// </summary>
    [Theory]
    // command line, saved, in force
    [InlineData(null, 2f, 2f)]
    [InlineData(1f, 2f, 1f)]
    [InlineData(1.5f, 1f, 1.5f)]
    [InlineData(null, 0f, 1f)]
    [InlineData(null, float.NaN, 1f)]
    public void TheCommandLineWinsForTheRunAndIsNeverSaved(float? commandLine, float saved, float inForce)
    {
        using var g = new GameTestHost(configure: o => o.RenderScale = commandLine);
        g.Host.Run(() =>
        {
            Prefs.Resolution = saved;
            Assert.Equal(inForce, RenderResolution.InForce);
            RenderResolution.ApplyInForce();
            Assert.Equal(inForce, Screen.RenderScale);
            // Assert.Equal treats two NaN values as equal, so the NaN row can check this too.
            Assert.Equal(saved, Prefs.Resolution);
        });
    }

    [Fact]
    public void ThePlayersChoiceIsRememberedAndDrawnAt()
    {
        var dir = Path.Combine(Path.GetTempPath(), "lh-res-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new GameTestHost(dir, o => o.RenderScale = 1.5f))
            {
                g.Host.Run(() =>
                {
                    g.Context.ScreenInfo.SetWindowSize(1200, 600);
                    RenderResolution.Choose(2f);
                    Assert.Equal(2f, Prefs.Resolution);
                    // 1200 by 600 divided by 2; the 1.5 option would give 800 by 400, so the
                    // choice takes over at once.
                    Assert.Equal((600, 300), (Screen.Width, Screen.Height));
                });
            }
            // A later run without the option draws at the remembered choice.
            using var later = new GameTestHost(dir);
            Assert.Equal(2f, later.Host.Run(() => RenderResolution.InForce));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
