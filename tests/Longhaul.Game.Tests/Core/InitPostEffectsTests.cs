/*
 * Checks that the colour grading and bloom preferences reach the renderer's post effects, both
 * when Init._setPostEffects is called and when the scene starts. The tests set Prefs, let Init
 * apply them, then read the render context and the stored texts.
 */
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul.Game.Tests.Core;

/// <summary>The settings panel's "ColorOn"/"BloomOn" toggles end at Init._setPostEffects, which must reach the renderer.</summary>
public class InitPostEffectsTests
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void EachToggleReachesTheRendererAndTheStoredTextsStayOnOff(bool grade, bool bloom)
    {
        using var s = new CoreScene();
        var init = s.Load();
        var post = s.Host.Context.Render.PostEffects;
        // Start from the opposite state, so every case is a real change.
        Prefs.ColorGrading = !grade;
        Prefs.Bloom = !bloom;
        init._setPostEffects();
        Assert.Equal((!grade, !bloom), (post.ColorGrading, post.Bloom));
        // Taken after the opposite state has been applied, so only the second call can raise it.
        int version = post.Version;

        Prefs.ColorGrading = grade;
        Prefs.Bloom = bloom;
        init._setPostEffects();
        s.Host.RunFor(1);
        Assert.Equal((grade, bloom), (post.ColorGrading, post.Bloom));
        Assert.True(post.Version > version, "the change did not reach the renderer's settings");
        // The fallback "?" matches neither text, so a value that was never stored fails the check.
        Assert.Equal(grade ? "On" : "Off", ObscuredPrefs.Store.GetString("seklsln34x44", "?"));
        Assert.Equal(bloom ? "On" : "Off", ObscuredPrefs.Store.GetString("seklsln34x4blm4", "?"));
    }

    /// <summary>
    /// The preferences are set before Load and _setPostEffects is not called here, so the scene's
    /// own start must apply them.
    /// </summary>
    [Fact]
    public void TheStoredEffectsApplyWhenTheDrivingSceneStarts()
    {
        using var s = new CoreScene();
        Prefs.ColorGrading = true;
        Prefs.Bloom = true;
        s.Load();
        var post = s.Host.Context.Render.PostEffects;
        Assert.True(post.ColorGrading && post.Bloom);
    }
}
