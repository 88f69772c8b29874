/*
 * Looks up the objects of the built driving scene by path, tag or type and checks their
 * components, starting states, sections, merged meshes, menu pins and route previews. The path
 * theories get one case per path from static generators, which fill in city names from the
 * Custom.Cities enum. Scene reads go through the fixture's Run, and the larger tests collect plain
 * values or a problem list there and assert on them afterwards. The scene is shared by the whole
 * collection, so a test that changes it has to put it back.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Core;
using Longhaul.Game.Driving;
using Longhaul.Game.Garage;
using Longhaul.Game.Jobs;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.World;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>Every world path, template and asset the game's code looks up exists after building the driving scene.</summary>
[Collection(WorldCollection.Name)]
public class MainWorldContractTests(MainSceneFixture f)
{
    /// <summary>
    /// Paths that do not depend on a city. Parents are listed beside their children, so when a
    /// whole branch is gone the failing cases show the highest level that is missing.
    /// </summary>
    private static readonly string[] Fixed =
    [
        "Truck", "Truck/Camera", "Truck/Arrow",
        "Map", "Map/Cities", "Map/LoadMap", "Areas", "Areas/SpawnPoints", "Areas/DeliverAreas", "Areas/Cities",
        "Assets", "Assets/MenuNavigation", "Assets/MenuNavigation/Navs", "Assets/MenuNavigation/Canvas",
        "Assets/MenuNavigation/Canvas/Pins", "Assets/MenuNavigation/NavCam", "Assets/MenuNavigation/NavCam/MenuNavCam",
        "Assets/TruckDetail", "Assets/Weather", "Assets/Sky Dome", "Assets/Sky Dome/Light",
        "Assets/Sky Dome/Lightning", "Assets/Sky Dome/Lightning/1", "Assets/Sky Dome/Lightning/2",
        "Assets/Rain", "Assets/Rain/Ligtning", "TrafficCarsContainer", "UI",
    ];

    /// <summary>
    /// Patterns filled with a city's enum name, in some of them twice: for a city X,
    /// "Map/Cities/{0}/{0}Repair" becomes "Map/Cities/X/XRepair". Renaming an enum member therefore
    /// means renaming these scene objects too.
    /// </summary>
    private static readonly string[] PerCity =
    [
        "Map/Cities/{0}", "Map/Cities/{0}/{0}Repair", "Map/Cities/{0}/{0}Repair/Jobs", "Map/LoadMap/{0}Load",
        "Areas/SpawnPoints/{0}", "Areas/SpawnPoints/{0}/TrailerSpawn", "Areas/SpawnPoints/{0}/TruckSpawn",
        "Areas/DeliverAreas/{0}", "Areas/DeliverAreas/{0}/ParkPoint", "Areas/Cities/{0}",
        "Assets/MenuNavigation/Canvas/Pins/{0}", "Assets/MenuNavigation/Canvas/Pins/{0}/To", "Assets/MenuNavigation/Canvas/Pins/{0}/Image",
    ];

    /// <summary>
    /// Static, as MemberData needs, and built from names alone, so the cases can be listed before
    /// the scene exists. Nine cities give 28 fixed paths plus 9 × 13 city paths, 145 cases.
    /// </summary>
    public static IEnumerable<object[]> ScenePaths()
    {
        foreach (var p in Fixed) yield return [p];
        foreach (var c in Enum.GetNames<Custom.Cities>())
        {
            foreach (var p in PerCity) yield return [string.Format(p, c)];
        }
    }

    [Theory]
    [MemberData(nameof(ScenePaths))]
    public void PathExists(string path) => Assert.True(f.Run(() => GameObject.Find(path) is not null), $"\"{path}\" is missing");

    [Fact]
    public void TheTrafficSpawnerWaitsUnderTheTruckGroupOrRidesOnTheTruck()
    {
        // The scene puts it under "Truck/Camera"; the scene's controller moves it onto the truck it makes.
        Assert.True(f.Run(() => GameObject.Find("Truck/Camera/TrafficSpawner") is not null
            || GameObject.Find("Truck/" + Prefs.CurrentTruck + "/TrafficSpawner") is not null), "no traffic spawner");
    }

    /// <summary>
    /// Paths relative to the "Navigation" template's root. RouteTemplateTests joins the same
    /// "City/", name and "Exit" or "Enter" when it assembles a route, so a piece missing here also
    /// breaks those tests.
    /// </summary>
    public static IEnumerable<object[]> TemplatePaths()
    {
        yield return ["Roads"];
        yield return ["Junction"];
        foreach (var c in Enum.GetNames<Custom.Cities>())
        {
            yield return ["City/" + c + "Exit"];
            yield return ["City/" + c + "Enter"];
        }
    }

    [Theory]
    [MemberData(nameof(TemplatePaths))]
    public void RouteTemplateHasPiece(string path) =>
        Assert.True(f.Run(() => Resources.Load("Navigation")!.Transform.Find(path) is not null), $"Navigation lacks \"{path}\"");

    /// <summary>
    /// Gathers the failed checks in a list, so one run reports them together. Lookups marked with
    /// "!" throw when the object itself is absent; the PathExists cases name such a path more
    /// clearly. The checks on what starts hidden hold because the fixture has not run a frame.
    /// </summary>
    [Fact]
    public void ComponentsTagsAndStatesAreThoseTheGameExpects()
    {
        var problems = f.Run(() =>
        {
            var list = new List<string>();
            void Check(bool ok, string what)
            {
                if (!ok) list.Add(what);
            }
            var cam = GameObject.FindWithTag("MainCamera");
            // The null test comes first so that a missing camera is recorded as a problem and the
            // component lookups are skipped.
            Check(cam is not null && cam.GetComponent<VehicleCameraController>() is not null && cam.GetComponent<Camera>() is not null, "main camera with its controller");
            Check(GameObject.FindGameObjectsWithTag("MainCamera").Length == 1, "one main camera");
            Check(GameObject.FindWithTag("SpawnPoint") is not null, "an object tagged SpawnPoint");
            // Accepts the spawner at its path in the scene or, failing that, wherever an object of
            // the type is found, since it may already ride on the truck.
            Check(GameObject.Find("Truck/Camera/TrafficSpawner")?.GetComponent<TrafficSpawner>() is not null
                || GameObject.FindObjectOfType<TrafficSpawner>() is not null, "traffic spawner");
            Check(!GameObject.Find("Truck/Arrow")!.ActiveSelf, "arrow starts hidden");
            Check(!GameObject.Find("Assets/TruckDetail")!.ActiveSelf, "customisation stage starts inactive");
            Check(!GameObject.Find("Assets/Rain")!.ActiveSelf && !GameObject.Find("Assets/Sky Dome/Lightning")!.ActiveSelf, "rain and lightning start inactive");
            Check(GameObject.Find("Assets/Sky Dome")!.GetComponent<SkySystem>()?.LightSource == GameObject.Find("Assets/Sky Dome/Light")!.GetComponent<Light>(), "sky's light is Light");
            Check(GameObject.Find("Assets/MenuNavigation/NavCam/MenuNavCam")!.GetComponent<Camera>() is { Enabled: false }, "map camera renders only on request");
            foreach (var c in Enum.GetNames<Custom.Cities>())
            {
                Check(GameObject.Find($"Map/Cities/{c}/{c}Repair/Jobs")!.GetComponent<OpenJobList>() is not null, c + " job board");
                Check(GameObject.Find($"Map/Cities/{c}/{c}Repair/Jobs")!.ActiveSelf, c + " job board starts shown");
                Check(GameObject.Find("Areas/DeliverAreas/" + c)!.GetComponent<DeliverArea>() is not null, c + " delivery area");
                // The property pattern fails both when the box is missing and when it is there but
                // is not a trigger.
                Check(GameObject.Find("Areas/DeliverAreas/" + c)!.GetComponent<BoxCollider>() is { IsTrigger: true }, c + " delivery box");
                var set = GameObject.Find("Areas/Cities/" + c)!.GetComponent<SetCity>();
                // Eight entries match the eight other cities of nine. The city itself may not
                // appear, and both ends of the km range are allowed: 150 and 1500 pass, 149 and
                // 1501 do not.
                Check(set is not null && set.jobs.Length == 8 && set.jobs.All(j => j.City.ToString() != c && j.Km >= 150 && j.Km <= 1500), c + " destinations");
                Check(GameObject.Find("Map/LoadMap/" + c + "Load")!.GetComponent<LoadMap>() is not null, c + " volume");
            }
            var pt = Resources.Load("ParkSpot");
            Check(pt?.GetComponent<ParkSpot>() is not null && pt.GetComponent<BoxCollider>() is { IsTrigger: true }, "ParkSpot template");
            Check(Resources.Load<Cubemap>("Cubemap") is not null, "Cubemap asset");
            Check(GameObject.FindObjectsOfType<RepairAndGas>(true).Any(r => r.Type == "Repair") && GameObject.FindObjectsOfType<RepairAndGas>(true).Any(r => r.Type != "Repair"), "both kinds of station");
            Check(GameObject.FindObjectsOfType<TunnelEnterExit>(true).Length >= 2, "tunnel volumes");
            // RouteTemplateTests creates a root of this name in the same scene and destroys it
            // before returning, so this check also depends on that cleanup.
            Check(GameObject.Find("NavigationPath") is null, "no object named NavigationPath");
            return list;
        });
        Assert.Empty(problems);
    }

    /// <summary>
    /// Matches sections and volumes in both directions with one set: section names go in during the
    /// first two loops, each volume takes its own name out, and what remains has no volume.
    /// </summary>
    [Fact]
    public void EverySectionHasGrassAndAVolumeAndEveryVolumeNamesASection()
    {
        var problems = f.Run(() =>
        {
            var list = new List<string>();
            var map = GameObject.Find("Map")!.Transform;
            var cities = Enum.GetNames<Custom.Cities>();
            var sections = new HashSet<string>();
            foreach (var child in map.Children())
            {
                string n = child.GameObject.Name;
                // These two children of Map are groups, not sections: the cities are walked in the
                // next loop and the volumes in the one after.
                if (n is "Cities" or "LoadMap") continue;
                sections.Add(n);
                // A volume's section is found by removing "Load" from its name, and that removes
                // each occurrence: "LoadBayLoad" would give "Bay". A road section named like a
                // city would be searched for under Cities instead of under Map.
                if (cities.Contains(n) || n.Contains("Load")) list.Add("bad section name " + n);
                if (child.Find("Grass") is null) list.Add(n + " has no Grass");
            }
            foreach (var c in GameObject.Find("Map/Cities")!.Transform.Children())
            {
                sections.Add(c.GameObject.Name);
                if (c.Find("Grass") is null) list.Add(c.GameObject.Name + " has no Grass");
            }
            foreach (var v in GameObject.Find("Map/LoadMap")!.Transform.Children())
            {
                string s = v.GameObject.Name.Replace("Load", "");
                bool city = cities.Contains(s);
                // City sections lie one level deeper than the others, so the search path depends
                // on whether the name is a city's.
                if (map.Find(city ? "Cities/" + s : s) is null) list.Add(v.GameObject.Name + " names no section");
                if (v.GameObject.GetComponent<BoxCollider>() is not { IsTrigger: true }) list.Add(v.GameObject.Name + " is not a trigger volume");
                // Removing a name that is already gone does nothing, so several volumes may serve
                // one section without being reported.
                sections.Remove(s);
            }
            foreach (var s in sections) list.Add(s + " has no volume");
            return list;
        });
        Assert.Empty(problems);
    }

    [Fact]
    public void MergingLeavesOneRendererPerMaterialInEachMergeCell()
    {
        // A section is merged per ground cell (so what is out of view is left out); within a cell, and
        // within its grass and its depot, one renderer per material is left.
        var problems = f.Run(() =>
        {
            var list = new List<string>();
            var map = GameObject.Find("Map")!;
            int sectionsMerged = 0;
            foreach (var s in map.Transform.Children().Concat(GameObject.Find("Map/Cities")!.Transform.Children()))
            {
                if (s.GameObject.Name is "Cities" or "LoadMap") continue;
                var all = s.GameObject.GetComponentsInChildren<MeshRenderer>(true);
                // Renderers marked as static batched are the ones merged away; the enabled,
                // unmarked ones with a mesh are what is still drawn.
                int merged = all.Count(r => r.IsStaticBatched);
                var drawn = all.Where(r => r.Enabled && !r.IsStaticBatched && r.DrawnMesh is not null).ToList();
                if (merged == 0) list.Add(s.GameObject.Name + ": nothing merged");
                // At most a third of the renderers may remain. With 80 merged and 40 left, 120 >
                // 120 is false and the section passes; with 41 left, 123 > 121 reports it.
                if (drawn.Count * 3 > merged + drawn.Count) list.Add($"{s.GameObject.Name}: {drawn.Count} renderers left of {merged + drawn.Count}");
                else sectionsMerged++;
                // Renderers can share one mesh only if material, layer and shadow casting agree,
                // so these belong to the key along with the cell.
                foreach (var g in drawn.GroupBy(r => (Cell(r.Transform, s), r.SharedMaterial, r.GameObject.Layer, r.ShadowCasting)))
                {
                    // Several renderers of one material are left only when together they pass one mesh's vertex limit.
                    int verts = g.Sum(r => r.DrawnMesh!.VertexCount);
                    // The integer division plus one is the fewest meshes the vertices need. Two
                    // meshes above half the limit cannot share one, so each of those adds one
                    // more: three meshes of 0.6 times the limit give 1 + 1 + 3 = 5 allowed.
                    int allowed = verts / StaticBatching.MaxVertices + 1 + g.Count(r => r.DrawnMesh!.VertexCount > StaticBatching.MaxVertices / 2);
                    if (g.Count() > allowed) list.Add($"{s.GameObject.Name}/{g.Key.Item1.GameObject.Name}: {g.Count()} renderers of {g.Key.SharedMaterial?.Name}");
                }
            }
            return list;
        });
        Assert.Empty(problems);
    }

    /// <summary>The merge cell a renderer belongs to: the section's child it lies under.</summary>
    private static Transform Cell(Transform t, Transform section)
    {
        while (t.Parent is not null && t.Parent != section) t = t.Parent;
        // The climb stops just below the section. A renderer on the section object itself has no
        // such ancestor, so the loop runs on to the topmost object of its hierarchy.
        return t;
    }

    /// <summary>
    /// Pairing each pin with itself covers centring on one pin; the other pairs cover the midpoint
    /// between two.
    /// </summary>
    [Fact]
    public void MenuMapPinsCentreInsideTheMapViewsLimits()
    {
        // Centring on one pin or between two must land inside the widest view's limits (x 700..1200, y -1500..-1245).
        var pins = f.Run(() => Enum.GetNames<Custom.Cities>().Select(c => GameObject.Find("Assets/MenuNavigation/Canvas/Pins/" + c)!.Transform.Position).ToArray());
        foreach (var a in pins)
        {
            foreach (var b in pins)
            {
                // World X and Z become the map view's x and y after subtracting fixed offsets.
                // Pins at X 17,900 and 18,100 centre on x = 1000, inside the limits; a single pin
                // passes with X from 17,700 to 18,200 and Z from -1168 to -913.
                float x = (a.X + b.X) / 2 - 17000f, y = (a.Z + b.Z) / 2 - 332f;
                Assert.InRange(x, 700f, 1200f);
                Assert.InRange(y, -1500f, -1245f);
            }
        }
        // The rig at a pin's centring looks straight down on it.
        var (rigToWorld, camForward) = f.Run(() =>
        {
            var rig = GameObject.Find("Assets/MenuNavigation/NavCam")!.Transform;
            // The rig is moved for the measurement and put back before the callback returns,
            // because later tests see the same scene.
            var keep = rig.LocalPosition;
            // The map view's y goes into the rig's local Y, while local Z keeps its value. The
            // check below then shows that the rig's parents turn this local position back into the
            // pin's world X and Z.
            rig.LocalPosition = new Vector3(pins[0].X - 17000f, pins[0].Z - 332f, keep.Z);
            var w = rig.Position;
            var fwd = Vector3.Transform(Vector3.UnitZ, GameObject.Find("Assets/MenuNavigation/NavCam/MenuNavCam")!.Transform.Rotation);
            rig.LocalPosition = keep;
            return (w, fwd);
        });
        Assert.True(MathF.Abs(rigToWorld.X - pins[0].X) < 0.01f && MathF.Abs(rigToWorld.Z - pins[0].Z) < 0.01f, $"rig at {rigToWorld}, pin at {pins[0]}");
        // A forward vector with Y below -0.99 is within about 8 degrees of straight down.
        Assert.True(rigToWorld.Y > pins[0].Y + 50f && camForward.Y < -0.99f, "map camera above, looking down");
    }

    /// <summary>
    /// Finds a preview by a name that starts with the origin and contains the destination, which
    /// tells A to B from B to A. The match is by substring, so a city name contained in another
    /// preview's name would raise the count above one and fail.
    /// </summary>
    [Fact]
    public void EveryOrderedPairHasOneRoutePreviewNamedFromTheOrigin()
    {
        var names = f.Run(() => GameObject.Find("Assets/MenuNavigation/Navs")!.Transform.Children().Select(t => (t.GameObject.Name, t.GameObject.ActiveSelf)).ToList());
        var cities = Enum.GetNames<Custom.Cities>();
        foreach (var a in cities)
        {
            foreach (var b in cities)
            {
                if (a == b) continue;
                var match = names.Where(n => n.Name.StartsWith(a, StringComparison.Ordinal) && n.Name.Contains(b, StringComparison.Ordinal)).ToList();
                Assert.True(match.Count == 1, $"{a} to {b}: {match.Count} previews");
                Assert.False(match[0].ActiveSelf);
            }
        }
    }
}

/// <summary>
/// Walks a transform's direct children in index order. The iterator reads the scene as it is
/// enumerated, so callers finish the walk inside the fixture's Run, and the children must not be
/// added, removed or reordered meanwhile.
/// </summary>
internal static class TransformChildren
{
    public static IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++) yield return t.GetChild(i);
    }
}
