/*
 * Pins down which objects the global searches can see. Path lookup with Find includes inactive
 * objects, tag lookup skips them, and neither returns destroyed objects or the templates held by
 * Resources. Each test creates its own TestHost and changes the scene step by step, so a later
 * assertion depends on the activations and destructions before it. Layer names are checked against
 * fixed indices and masks.
 */
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Assets;

public class FindTests
{
    [Fact]
    public void FindSeesInactiveObjectsAndNeverDestroyedOnes()
    {
        using var t = new TestHost();
        var ui = new GameObject("UI");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(ui.Transform);
        var button = new GameObject("Button");
        button.Transform.SetParent(panel.Transform);
        panel.SetActive(false);

        // The panel is inactive, and so is the button below it, yet both are found. A leading
        // slash changes nothing, but a path must name every level: "UI/Button" skips the panel and
        // fails, as do a trailing slash and an empty path.
        Assert.Same(button, GameObject.Find("UI/Panel/Button"));
        Assert.Same(button, GameObject.Find("/UI/Panel/Button"));
        Assert.Same(panel, GameObject.Find("UI/Panel"));
        Assert.Same(button.Transform, ui.Transform.Find("Panel/Button"));
        Assert.Null(GameObject.Find("UI/Button"));
        Assert.Null(GameObject.Find("UI/Panel/Button/"));
        Assert.Null(GameObject.Find(""));

        // A second object of the same name: the first match wins until it is gone.
        var twin = new GameObject("Button");
        twin.Transform.SetParent(panel.Transform);
        // Immediate destruction frees the name at once, so the twin is found without a step; plain
        // Destroy below takes effect only once a step has run.
        EngineObject.DestroyImmediate(button);
        Assert.Same(twin, GameObject.Find("UI/Panel/Button"));
        EngineObject.Destroy(twin);
        t.Step();
        Assert.Null(GameObject.Find("UI/Panel/Button"));

        Resources.Load("Nope");
        t.Context.Resources.Register("Props/Cone", () => new GameObject("Cone"));
        // Loading has built the template by now, so the failed search for "Cone" shows that
        // templates stay outside the scene.
        Assert.NotNull(Resources.Load("Props/Cone"));
        Assert.Null(GameObject.Find("Cone"));
    }

    [Fact]
    public void TagSearchSeesActiveObjectsOnly()
    {
        using var t = new TestHost();
        var a = new GameObject("A") { Tag = "Player" };
        var b = new GameObject("B") { Tag = "Player" };
        Assert.Same(a, GameObject.FindWithTag("Player"));
        // The first match drops out when deactivated and the search moves on to the next object
        // with the tag.
        a.SetActive(false);
        Assert.Same(b, GameObject.FindWithTag("Player"));
        Assert.Equal(new[] { b }, GameObject.FindGameObjectsWithTag("Player"));
        b.Tag = "Untagged";
        Assert.Null(GameObject.FindWithTag("Player"));
        a.SetActive(true);
        EngineObject.DestroyImmediate(a);
        Assert.Null(GameObject.FindWithTag("Player"));
        t.Context.Resources.Register("Tagged", () => new GameObject("Tagged") { Tag = "Player" });
        Resources.Load("Tagged");
        Assert.Null(GameObject.FindWithTag("Player"));
        // The clone carries the template's tag and lives in the scene, so it is found where the
        // template was not.
        var clone = EngineObject.Instantiate(Resources.Load("Tagged")!);
        Assert.Same(clone, GameObject.FindWithTag("Player"));
    }

    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Road", 8)]
    [InlineData("Mirror", 21)]
    [InlineData("NoSuchLayer", -1)]
    public void LayersAreNamed(string name, int layer)
    {
        using var t = new TestHost();
        Assert.Equal(layer, LayerMask.NameToLayer(name));
        // A mask has the single bit of its layer, so Road at 8 gives 256. The unknown name is left
        // out because -1 is no usable shift count.
        if (layer >= 0) Assert.Equal(1 << layer, LayerMask.GetMask(name));
    }
}
