using Longhaul.Engine;

namespace Longhaul.Game.Tests.Content.Scenes;

/// <summary>
/// The driving scene is built by several builders into shared panels; objects are found by path, so
/// two siblings of one name would hide one of them from every look-up.
/// </summary>
public class MainSceneNamesTests
{
    [Fact]
    public void NoTwoSiblingsUnderTheUiShareAName()
    {
        using var g = new GameTestHost();
        g.Host.LoadScene("Main");
        var clashes = g.Host.Run(() =>
        {
            var found = new List<string>();
            Walk(GameObject.Find("UI")!.Transform, "UI", found);
            return found;
        });
        Assert.True(clashes.Count == 0, "siblings sharing a name: " + string.Join(", ", clashes));
    }

    private static void Walk(Transform t, string path, List<string> found)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (!seen.Add(c.Name)) found.Add(path + "/" + c.Name);
            Walk(c, path + "/" + c.Name, found);
        }
    }
}
