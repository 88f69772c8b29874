using Longhaul.Engine;
using Longhaul.Game.Content.Pictures;

namespace Longhaul.Game.Content.Catalogue;

/// <summary>
/// Card pictures of the catalogue, drawn from the models when first asked for ("Pictures/Truck/&lt;name&gt;",
/// "Pictures/Trailer/&lt;name&gt;"), trucks in their seeded colour.
/// </summary>
public static class CataloguePictures
{
    public const string Prefix = "Pictures/";

    public static void Register(EngineContext ctx)
    {
        foreach (var n in CatalogueData.TruckNames)
        {
            string k = n;
            ctx.Resources.Register(Prefix + "Truck/" + k, () => Draw("Truck/" + k, 256, 160, 35f));
        }
        foreach (var n in CatalogueData.TrailerNames)
        {
            string k = n;
            ctx.Resources.Register(Prefix + "Trailer/" + k, () => Draw("Trailer/" + k, 320, 120, 60f));
        }
    }

    private static Texture2D Draw(string model, int w, int h, float yaw)
    {
        var template = EngineContext.Current.Resources.Load<GameObject>(model);
        return template is null ? new Texture2D(w, h) : ModelPicture.Render(template, w, h, yaw, 15f);
    }

    /// <summary>The catalogue entries with their pictures filled in.</summary>
    public static Truck[] WithPictures(Truck[] entries, bool trailers)
    {
        var res = EngineContext.Current.Resources;
        foreach (var e in entries) e.Image = res.Load<Texture2D>(Prefix + (trailers ? "Trailer/" : "Truck/") + e.Name);
        return entries;
    }
}
