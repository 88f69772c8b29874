using Longhaul.Engine;

namespace Longhaul.Game.Content.Catalogue;

/// <summary>
/// Draws the catalogue's card pictures, one a frame, while the welcome menu idles, so "Play" does not
/// wait for them (the driving scene's garage needs them all as it is built). The menu's first frames
/// are left alone; the pictures are held here until the driving scene has taken them from the cache.
/// </summary>
public sealed class CataloguePrefetch : Behaviour
{
    /// <summary>Frames the menu shows before the first picture is drawn.</summary>
    public const int Delay = 30;

    private readonly List<Texture2D> held = new(CatalogueData.TruckNames.Length + CatalogueData.TrailerNames.Length);
    private string[]? paths;
    private int next;
    private int wait = Delay;

    /// <summary>Every picture the catalogue registers, trucks first.</summary>
    public static string[] Paths()
    {
        var list = new List<string>();
        foreach (var n in CatalogueData.TruckNames) list.Add(CataloguePictures.Prefix + "Truck/" + n);
        foreach (var n in CatalogueData.TrailerNames) list.Add(CataloguePictures.Prefix + "Trailer/" + n);
        return list.ToArray();
    }

    protected override void Update()
    {
        if (wait > 0)
        {
            wait--;
            return;
        }
        paths ??= Paths();
        if (next >= paths.Length)
        {
            Enabled = false;
            return;
        }
        if (Resources.Load<Texture2D>(paths[next++]) is { } t) held.Add(t);
    }
}
