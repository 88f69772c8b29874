/*
 * Renders models to PNG files for looking at by eye, and asserts nothing. Without the environment
 * variable the test returns before it builds a host, so an ordinary run passes at once. Otherwise
 * it spawns each truck, trailer, traffic and prop template in turn; trucks get accessories and
 * three views, the rest a single one.
 */
using Longhaul.Engine;
using Longhaul.Game.Content.Gallery;
using Longhaul.Game.Content.Pictures;

namespace Longhaul.Game.Tests.Content;

/// <summary>Development aid: with LONGHAUL_SNAPSHOTS set to a folder, writes a picture of every model there.</summary>
public class ModelSnapshots
{
    [Fact]
    public void WritesPicturesWhenAsked()
    {
        var dir = Environment.GetEnvironmentVariable("LONGHAUL_SNAPSHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        using var h = new ContentHost();
        foreach (var path in h.Context.Resources.Paths.ToArray())
        {
            if (!(path.StartsWith("Truck/") || path.StartsWith("Trailer/") || path.StartsWith("Traffic/") || path.StartsWith("Props/"))) continue;
            // These paths share the truck prefix but are not trucks; the colours, for one, are
            // textures, and Spawn throws when a path holds no GameObject.
            if (path.StartsWith("Truck/Colors/") || path.StartsWith("Truck/Upgrade/")) continue;
            var go = h.Spawn(path);
            if (path.StartsWith("Truck/"))
            {
                // Drops the six characters of "Truck/", since Fit takes the bare truck name.
                var name = path.Substring(6);
                GalleryPaint.Fit(go, name, "Top", 1);
                GalleryPaint.Fit(go, name, "Middle", 1);
                GalleryPaint.Fit(go, name, "Bottom", 2);
                PngFile.Write(ModelPicture.Render(go, 480, 320, 35, 15), Path.Combine(dir, path.Replace('/', '_').Trim() + "_front.png"));
                PngFile.Write(ModelPicture.Render(go, 480, 320, 140, 15), Path.Combine(dir, path.Replace('/', '_').Trim() + "_back.png"));
                PngFile.Write(ModelPicture.Render(go, 480, 320, 90, 0), Path.Combine(dir, path.Replace('/', '_').Trim() + "_side.png"));
            }
            else PngFile.Write(ModelPicture.Render(go, 480, 320), Path.Combine(dir, path.Replace('/', '_').Trim() + ".png"));
        }
    }
}
