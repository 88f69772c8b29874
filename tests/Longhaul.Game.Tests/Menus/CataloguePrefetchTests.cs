using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;

namespace Longhaul.Game.Tests.Menus;

public class CataloguePrefetchTests
{
    [Fact]
    public void TheWelcomeMenuDrawsTheCardPicturesOneAFrameAfterItsFirstFrames()
    {
        using var h = MenuHost.New();
        MenuHost.Named();
        var paths = CataloguePrefetch.Paths();
        h.Host.LoadScene("Welcome");
        int Cached() => h.Host.Run(() => paths.Count(p => EngineContext.Current.Resources.IsCached(p)));

        h.Step(CataloguePrefetch.Delay - 5);
        Assert.Equal(0, Cached());
        h.Step(10);
        Assert.InRange(Cached(), 1, 10);
        h.Step(paths.Length + 5);
        Assert.Equal(paths.Length, Cached());

        // The driving scene's garage finds them made: the same pictures, not drawn again.
        var truck = h.Host.Run(() => Resources.Load<Texture2D>(paths[0]));
        h.Host.LoadScene("Main");
        h.Step(2);
        Assert.Same(truck, h.Host.Run(() => Resources.Load<Texture2D>(paths[0])));
    }
}
