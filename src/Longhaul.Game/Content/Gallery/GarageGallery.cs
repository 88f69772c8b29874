/*
 * Lays out the game's models in rows for viewing, with the camera tour running over them. Build is
 * an iterator that yields a rising fraction between stages: first floor, sun and camera, then
 * trucks, trailers, traffic and props. Each model goes through Spawn, which loads the template,
 * hangs it under a posed parent that may turn, and makes it static. Models that do not load are
 * skipped, leaving a gap in their row. The camera's viewpoints are fixed coordinates in
 * GalleryCamera, so moving a row means adjusting them.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models;
using Longhaul.Game.Content.Models.Accessories;
using Longhaul.Game.Content.Models.Builders;
using Longhaul.Game.Content.Models.Props;
using Longhaul.Game.Content.Models.Traffic;
using Longhaul.Game.Content.Models.Trailers;
using Longhaul.Game.Content.Textures;

namespace Longhaul.Game.Content.Gallery;

/// <summary>
/// A development scene with every model on a turntable: the seven trucks in paint and accessory
/// combinations (front row), the trailers, the traffic vehicles and the props behind them.
/// </summary>
public static class GarageGallery
{
    public const string SceneName = "Garage Gallery";

    public static IEnumerable<float> Build(Scene scene)
    {
        var floor = new GameObject("Floor");
        var fb = new MeshBuilder();
        // The top lies at height 0, where the models stand; the floor covers x -130 to 130 and z
        // -40 to 120.
        fb.Box(new Vector3(0, -0.05f, 40), new Vector3(260, 0.1f, 160));
        PartSet.Attach(floor, fb.ToMesh("Floor"), Palette.Current.Named("GalleryFloor", 0.38f, 0.4f, 0.38f, 0.1f));

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = QuaternionUtil.Euler(50, -30, 0);
        var l = sun.AddComponent<Light>();
        l.Type = LightType.Directional;
        l.Intensity = 1.1f;
        l.Shadows = LightShadows.Soft;

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.FarClipPlane = 600;
        camera.FieldOfView = 50;
        cam.AddComponent<GalleryCamera>();
        yield return 0.1f;

        // Trucks, each with a different paint and accessory set; the spare combinations behind.
        string[] colours = PaintTextures.Names;
        var names = CatalogueData.TruckNames;
        for (int i = 0; i < names.Length; i++)
        {
            var truck = Spawn("Truck/" + names[i], new Vector3(-21 + i * 7f, 0, 0), 200f);
            if (truck is null) continue;
            // The offset of 3 gives the cab a different colour from the body, unless the palette's
            // length divides 3.
            GalleryPaint.Apply(truck, names[i], colours[i % colours.Length], colours[(i + 3) % colours.Length]);
            // Item numbers start at 1 and wrap at the slot's item count, two for Top and three for
            // the others. An item without a placement row for this truck is simply not fitted.
            GalleryPaint.Fit(truck, names[i], "Top", 1 + i % 2);
            GalleryPaint.Fit(truck, names[i], "Middle", 1 + i % 3);
            GalleryPaint.Fit(truck, names[i], "Bottom", 1 + i % 3);
            // Behind it the same truck steps through every paint and accessory combination.
            var alt = Spawn("Truck/" + names[i], new Vector3(-21 + i * 7f, 0, 12), 160f);
            if (alt is null) continue;
            var cycle = alt.AddComponent<GalleryCycle>();
            cycle.truckName = names[i];
            // Spreads the trucks over the 48 slot combinations (3 x 4 x 4), so that they do not
            // all show the same one. The third truck starts at 10, which GalleryCycle.Apply reads
            // as Top 1, Middle 3, Bottom 0.
            cycle.step = i * 5;
            // Shows the starting combination now; the component's own Update waits a full step
            // before its first change.
            cycle.Apply(cycle.step);
            // Seven trucks take this from 0.1 to about 0.44, below the 0.7 that follows.
            yield return 0.1f + 0.4f * i / names.Length;
        }
        // A truck standing still with its lamps lit, the wipers going and rain on the glass, for the cab view.
        var lit = Spawn("Truck/Volvo", new Vector3(-45, 0, 0), 0f, spin: false);
        // The last two viewpoints of GalleryCamera look at this truck from the front and from the
        // driver's seat, so it must keep this place and must not turn.
        if (lit is not null)
        {
            GalleryPaint.Fit(lit, "Volvo", "Top", 1);
            foreach (var path in new[] { "Chassis/Lights/HeadLight", "Chassis/Lights/Brake", "Chassis/Lights/IndicatorLeft",
                "Chassis/Head/Interior/Wiper/Wiper1", "Chassis/Head/Interior/Wiper/Wiper2", "Chassis/Head/Interior/Wiper/Rain", "Chassis/Head/Interior/Wiper/Rain2" })
            {
                lit.Transform.Find(path)?.GameObject.SetActive(true);
            }
            // Follows the fitted item, then its Model child, then Light, as AccessoryBuilder.Build
            // nests them. The roof item must therefore be fitted first.
            var lamp = lit.Transform.Find("Chassis/Head/Upgrade/Top")?.GetChild(0).GetChild(0).Find("Light");
            lamp?.GameObject.SetActive(true);
            var rain = lit.Transform.Find("Chassis/Head/Interior/Wiper/Rain")?.GetComponent<MeshRenderer>()?.SharedMaterial;
            // Changes the shared material, not a copy for this truck, so the colour applies
            // wherever that material is used.
            rain?.SetColor("_Color", new Color(1, 1, 1, 0.8f));
        }
        var trailers = CatalogueData.TrailerNames;
        for (int i = 0; i < trailers.Length; i++)
        {
            Spawn("Trailer/" + trailers[i], new Vector3(-55 + i * 10f, TrailerModels.FloorHeight, 34), 180f + 25f);
        }
        yield return 0.7f;
        // The counter runs on through the three traffic loops, so they form a single row with 7
        // between places; trailers are shifted 3 further along.
        int k = 0;
        foreach (var n in TrafficModels.Cars) Spawn(TrafficModels.Prefix + n, new Vector3(-30 + 7 * k++, 0, 55), 200f);
        foreach (var n in TrafficModels.Trucks) Spawn(TrafficModels.Prefix + n, new Vector3(-30 + 7 * k++, 0, 55), 200f);
        foreach (var n in TrafficModels.Trailers) Spawn(TrafficModels.Prefix + n, new Vector3(-30 + 7 * k++ + 3, 0, 55), 200f);
        yield return 0.8f;
        k = 0;
        foreach (var n in PropModels.Names)
        {
            // Skipped before k advances, so the grid has no hole; the mountain is placed far
            // behind instead.
            if (n == "Mountain") continue;
            // Six to a row: k = 7 falls in column 1 of the second row, at x = -60 and z = 115.
            Spawn(PropModels.Prefix + n, new Vector3(-100 + 40 * (k % 6), 0, 80 + 35 * (k / 6)), 180f, spin: false);
            k++;
        }
        Spawn(PropModels.Prefix + "Mountain", new Vector3(0, 0, 600), 0f, spin: false);
        yield return 1f;
    }

    /// <summary>
    /// Returns the model and not its turntable, so callers can search it by the template's own
    /// paths; null when the template is missing. Position and yaw go on the parent, which leaves
    /// the model's local pose as the template has it.
    /// </summary>
    private static GameObject? Spawn(string path, Vector3 at, float yaw, bool spin = true)
    {
        var template = Resources.Load(path);
        if (template is null) return null;
        var turntable = new GameObject("Turntable " + path);
        turntable.Transform.Position = at;
        turntable.Transform.Rotation = QuaternionUtil.Euler(0, yaw, 0);
        if (spin) turntable.AddComponent<Turntable>();
        var go = EngineObject.Instantiate(template, turntable.Transform);
        GalleryPaint.MakeStatic(go);
        return go;
    }
}
