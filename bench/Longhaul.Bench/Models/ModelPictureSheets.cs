/*
 * Renders the game's models to PNG files without a window. One pass over the resource paths writes
 * the single pictures and also gathers small renders by group; the catalogue pictures and a set of
 * accessory combinations follow, and at the end each group is laid out on one sheet. The small
 * renders must all be 240 by 160, because the sheet layout relies on that cell size.
 */
using Longhaul.Engine;
using Longhaul.Game;
using Longhaul.Game.Content.Gallery;
using Longhaul.Game.Content.Pictures;

namespace Longhaul.Bench.Models;

/// <summary>
/// Development aid ("model-pictures"): draws every model, the accessory combinations and the catalogue
/// pictures into PNG files and contact sheets in $LONGHAUL_SNAPSHOTS (default /tmp/longhaul-models),
/// for looking at the models without a window. Prints how many files it wrote.
/// </summary>
public sealed class ModelPictureSheets : IFigureSuite
{
    public string Name => "model-pictures";

    /// <summary>
    /// Owns the headless game, its binding and its temporary data directory for one run, so a
    /// single using releases all three.
    /// </summary>
    private sealed class Host : IDisposable
    {
        private readonly string data = Path.Combine(Path.GetTempPath(), "longhaul-pictures-" + Guid.NewGuid().ToString("N"));
        private readonly HeadlessHost host;
        private readonly EngineContext.BindScope scope;

        public Host()
        {
            host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = data, LogToConsole = false });
            scope = host.Context.Bind();
            host.LoadScene("Empty");
        }

        public EngineContext Context => host.Context;

        public GameObject Spawn(string path) => EngineObject.Instantiate(Context.Resources.Load<GameObject>(path)!);

        public void Dispose()
        {
            // The binding belongs to the host's context and goes first; the directory is deleted
            // last, once the host is done with it.
            scope.Dispose();
            host.Dispose();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    public void Run(FigureWriter output)
    {
        var dir = Environment.GetEnvironmentVariable("LONGHAUL_SNAPSHOTS");
        if (string.IsNullOrEmpty(dir)) dir = Path.Combine(Path.GetTempPath(), "longhaul-models");
        Directory.CreateDirectory(dir);
        using var h = new Host();
        var sheets = new Dictionary<string, List<Texture2D>>();
        foreach (var path in h.Context.Resources.Paths.ToArray())
        {
            if (!(path.StartsWith("Truck/") || path.StartsWith("Trailer/") || path.StartsWith("Traffic/") || path.StartsWith("Props/"))) continue;
            if (path.StartsWith("Truck/Colors/") || path.StartsWith("Truck/Upgrade/")) continue;
            var go = h.Spawn(path);
            if (path.StartsWith("Truck/"))
            {
                // Drops the six characters of "Truck/", leaving the name that GalleryPaint.Fit
                // takes.
                var name = path.Substring(6);
                GalleryPaint.Fit(go, name, "Top", 1);
                GalleryPaint.Fit(go, name, "Middle", 1);
                GalleryPaint.Fit(go, name, "Bottom", 2);
                PngFile.Write(ModelPicture.Render(go, 480, 320, 35, 15), Path.Combine(dir, path.Replace('/', '_').Trim() + "_front.png"));
                PngFile.Write(ModelPicture.Render(go, 480, 320, 140, 15), Path.Combine(dir, path.Replace('/', '_').Trim() + "_back.png"));
                PngFile.Write(ModelPicture.Render(go, 480, 320, 90, 0), Path.Combine(dir, path.Replace('/', '_').Trim() + "_side.png"));
            }
            else PngFile.Write(ModelPicture.Render(go, 480, 320), Path.Combine(dir, path.Replace('/', '_').Trim() + ".png"));
            // The prefix test above lets through only paths with a slash, so IndexOf can't return
            // -1 here.
            string group = path.Substring(0, path.IndexOf('/'));
            if (!sheets.TryGetValue(group, out var list)) sheets[group] = list = new List<Texture2D>();
            list.Add(ModelPicture.Render(go, 240, 160));
            // Trucks get a second view from another angle, so they take two neighbouring cells on
            // their sheet.
            if (group == "Truck") list.Add(ModelPicture.Render(go, 240, 160, 150, 15));
        }
        var pics = new List<Texture2D>();
        foreach (var n in Longhaul.Game.Content.Catalogue.CatalogueData.TruckNames) pics.Add(h.Context.Resources.Load<Texture2D>("Pictures/Truck/" + n)!);
        foreach (var n in Longhaul.Game.Content.Catalogue.CatalogueData.TrailerNames) PngFile.Write(h.Context.Resources.Load<Texture2D>("Pictures/Trailer/" + n)!, Path.Combine(dir, "pic_" + n.Trim() + ".png"));
        for (int i = 0; i < pics.Count; i++) PngFile.Write(pics[i], Path.Combine(dir, "pic_" + i + ".png"));
        // Accessory combinations close up.
        var combos = new List<Texture2D>();
        foreach (var name in Longhaul.Game.Content.Catalogue.CatalogueData.TruckNames)
        {
            // Three variants per truck: k = 0 fits Top 1, Middle 1, Bottom 1; k = 1 fits 2, 2, 2;
            // k = 2 fits 1, 3, 3 and is drawn from 110 instead of 30.
            for (int k = 0; k < 3; k++)
            {
                var go = h.Spawn("Truck/" + name);
                GalleryPaint.Fit(go, name, "Top", 1 + k % 2);
                GalleryPaint.Fit(go, name, "Middle", 1 + k);
                GalleryPaint.Fit(go, name, "Bottom", 1 + k);
                combos.Add(ModelPicture.Render(go, 240, 160, k == 2 ? 110 : 30, 12));
            }
        }
        sheets["Combos"] = combos;
        foreach (var (group, list) in sheets)
        {
            // Three columns give each truck's combinations a row of their own. The row count
            // rounds up: 10 pictures in 4 columns need (10 + 3) / 4 = 3 rows.
            int cols = group == "Combos" ? 3 : 4, rows = (list.Count + cols - 1) / cols;
            var sheet = new Texture2D(240 * cols, 160 * rows);
            for (int i = 0; i < sheet.Pixels.Length; i++) sheet.Pixels[i] = new Color32(235, 235, 235, 255);
            for (int k = 0; k < list.Count; k++)
            {
                // Texture rows count from the bottom, so the row is flipped to put the first
                // picture at the top. With 4 columns and 3 rows, picture 5 lands at x = 240, y =
                // 160.
                int ox = (k % cols) * 240, oy = (rows - 1 - k / cols) * 160;
                for (int y = 0; y < 160; y++)
                    for (int x = 0; x < 240; x++)
                    {
                        var c = list[k].GetPixel(x, y);
                        // Fully transparent pixels are skipped, so the sheet's light grey shows
                        // behind the model.
                        if (c.A > 0) sheet.SetPixel(ox + x, oy + y, c);
                    }
            }
            PngFile.Write(sheet, Path.Combine(dir, "sheet_" + group + ".png"));
        }
        output.Figure("model-pictures.files", Directory.GetFiles(dir, "*.png").Length, "in " + dir);
    }
}
