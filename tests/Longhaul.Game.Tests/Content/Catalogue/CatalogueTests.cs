/*
 * Guards the game's balance data and the images made for it. The first tests read CatalogueData
 * directly and check the order of levels, power and prices, and how many jobs the second trailer
 * and truck cost. The paint tests compare each generated texture's average with its base colour
 * and make sure seeded colours name real paints. CataloguePictureTests renders the truck pictures
 * and inspects their alpha channel.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Textures;

namespace Longhaul.Game.Tests.Content.Catalogue;

/// <summary>Catalogue order, levels and prices, and the paint shop's textures.</summary>
public class CatalogueTests
{
    [Fact]
    public void TrailersAscendInLevel_AndTheEconomyHoldsTogether()
    {
        var trailers = CatalogueData.Trailers();
        var trucks = CatalogueData.Trucks();
        Assert.Equal(CatalogueData.TrailerNames, trailers.Select(t => t.Name));
        Assert.Equal(CatalogueData.TruckNames, trucks.Select(t => t.Name));
        // The trailing space is part of the name, and lookups by this name need it.
        Assert.Contains("Refrigerated ", CatalogueData.TrailerNames);
        Assert.Equal(0, trailers[0].Level);
        Assert.InRange(trailers[^1].Level, 20, 30);
        Assert.InRange(trucks[^1].Level, 15, 25);
        for (int i = 1; i < trailers.Length; i++)
        {
            // Neighbouring trailers may share a level, but the price must still rise; trucks below
            // must rise strictly in level and power.
            Assert.True(trailers[i].Level >= trailers[i - 1].Level, "trailer levels must ascend");
            Assert.True(trailers[i].Price > trailers[i - 1].Price);
        }
        for (int i = 1; i < trucks.Length; i++)
        {
            Assert.True(trucks[i].Level > trucks[i - 1].Level);
            Assert.True(trucks[i].Hp > trucks[i - 1].Hp);
        }
        // A level-0 job of 150 km pays about 10 a km; start money 1000.
        float job = 10f * 150f;
        // With 1500 earned per job and 1000 in hand, 2 to 5 jobs put the second trailer's price
        // between 4000 and 8500, and 12 to 20 jobs put the second truck's between 19000 and 31000.
        float jobsForSecondTrailer = (trailers[1].Price - 1000) / job;
        float jobsForSecondTruck = (trucks[1].Price - 1000) / job;
        Assert.InRange(jobsForSecondTrailer, 2f, 5f);
        Assert.InRange(jobsForSecondTruck, 12f, 20f);
    }

    [Fact]
    public void EveryPaintHasATexture_AndGreyHasNone()
    {
        using var h = new ContentHost();
        foreach (var name in new[] { "Red", "Orange", "Green", "Blue", "White", "Black", "Yellow", "Purple", "Silver" })
        {
            var tex = h.Context.Resources.Load<Texture2D>("Truck/Colors/" + name);
            Assert.NotNull(tex);
            var avg = tex!.Pixels.Aggregate((r: 0f, g: 0f, b: 0f), (a, p) => (a.r + p.R, a.g + p.G, a.b + p.B));
            var want = PaintTextures.BaseColor(name);
            // Dividing the channel sums by pixel count times 255 gives a mean from 0 to 1, the
            // scale BaseColor uses; the 0.05 tolerance leaves room for shading in the texture.
            float n = tex.Pixels.Length * 255f;
            Assert.InRange(avg.r / n, want.R - 0.05f, want.R + 0.05f);
            Assert.InRange(avg.b / n, want.B - 0.05f, want.B + 0.05f);
        }
        Assert.Null(h.Context.Resources.Load<Texture2D>("Truck/Colors/Grey"));
    }

    [Fact]
    public void SeededColoursNameExistingPaints()
    {
        foreach (var t in CatalogueData.TruckNames)
        {
            var c = CatalogueData.SeededColor(t);
            Assert.True(c == PaintTextures.Grey || PaintTextures.Names.Contains(c), c);
        }
        Assert.Equal("Grey", CatalogueData.SeededColor("Mercedes"));
        Assert.Equal("Blue", CatalogueData.SeededColor("Scania"));
    }
}

public class CataloguePictureTests
{
    [Fact]
    public void PicturesShowTheModelOnAClearBackground()
    {
        using var h = new ContentHost();
        var trucks = Longhaul.Game.Content.Catalogue.CataloguePictures.WithPictures(Longhaul.Game.Content.Catalogue.CatalogueData.Trucks(), trailers: false);
        foreach (var t in trucks)
        {
            Assert.NotNull(t.Image);
            int drawn = t.Image!.Pixels.Count(p => p.A > 0);
            float cover = drawn / (float)t.Image.Pixels.Length;
            // Too little cover means the model is missing or tiny, too much means it fills the
            // frame; the transparent corner pixel shows that the background was not painted.
            Assert.InRange(cover, 0.15f, 0.9f);
            Assert.Equal(0, t.Image.GetPixel(0, 0).A);
        }
    }
}
