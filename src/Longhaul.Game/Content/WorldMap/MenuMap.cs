using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.WorldKit;
using Longhaul.Game.Garage;

namespace Longhaul.Game.Content.WorldMap;

/// <summary>
/// The menu map under "Assets/MenuNavigation": a small top-down model of the world far away from it,
/// with a pin per city, a route preview per ordered pair and the camera rig "NavCam"/"MenuNavCam".
/// The rig's parent sits at (17000, 0, 332), turned to look down, so a rig at local (pin x − 17000,
/// pin z − 332) is straight above that pin; the whole map lies within the map view's widest limits.
/// </summary>
public static class MenuMap
{
    /// <summary>Where the menu map's frame sits: a rig at local (x, y) looks down on world (x + 17000, z = y + 332).</summary>
    public static readonly Vector3 Origin = new(17000f, 0f, 332f);

    /// <summary>Menu-map metres per world metre.</summary>
    public const float Scale = 1f / 36f;

    /// <summary>The middle of the world on the menu map, in the rig's local frame: inside the widest view's limits.</summary>
    public static readonly Vector2 Middle = new(950f, -1372f);

    public const float CameraHeight = 260f;

    /// <summary>A world point's place on the menu map (world space).</summary>
    public static Vector3 ToMenu(Vector3 world) =>
        new(Origin.X + Middle.X + world.X * Scale, Origin.Y + 0.5f, Origin.Z + Middle.Y + world.Z * Scale);

    public static GameObject Build(MapModel model, Transform assets)
    {
        // The lines and discs are the same in every build of this context: made once, then handed out again.
        var meshes = WorldMeshCache.Current.Run("MenuMap");
        var root = new GameObject("MenuNavigation");
        root.Transform.SetParent(assets, false);
        root.Transform.SetPositionAndRotation(Origin, QuaternionUtil.Euler(90, 0, 0));

        var land = new Material("Unlit/Color") { Name = "MenuLand", Color = new Color(0.32f, 0.46f, 0.3f) };
        var water = new Material("Unlit/Color") { Name = "MenuWater", Color = new Color(0.2f, 0.33f, 0.5f) };
        var roadMat = new Material("Unlit/Color") { Name = "MenuRoad", Color = new Color(0.92f, 0.9f, 0.84f) };
        var cityMat = new Material("Unlit/Color") { Name = "MenuCity", Color = new Color(0.85f, 0.35f, 0.2f) };
        var routeMat = new Material("Unlit/Color") { Name = "MenuRoute", Color = new Color(0.33f, 1f, 0f) };

        var model3 = new GameObject("Model");
        model3.Transform.SetParent(root.Transform, true);
        var centre = ToMenu(Vector3.Zero);
        Flat(meshes, model3.Transform, "Sea", centre - new Vector3(0, 0.4f, 0), 2 * MapDescription.HalfWidth * Scale + 160f, 2 * MapDescription.HalfDepth * Scale + 160f, water);
        Flat(meshes, model3.Transform, "Land", centre - new Vector3(0, 0.2f, 0), 2 * MapDescription.HalfWidth * Scale + 40f, 2 * MapDescription.HalfDepth * Scale + 40f, land);
        for (int r = 0; r < model.Roads.Count; r++)
        {
            var centreLine = model.Roads[r].Centre;
            Line(meshes, model3.Transform, model.Roads[r].Road.Name, () => centreLine.Select(p => ToMenu(p)).ToArray(), 1.6f, 0f, roadMat);
        }
        foreach (var n in MapDescription.Nodes)
        {
            var p = ToMenu(MapModel.Ground(n.Position));
            var dot = new GameObject(n.Name + "Marker");
            dot.Transform.SetParent(model3.Transform, true);
            dot.AddComponent<MeshFilter>().SharedMesh = meshes.Next(n.Name, () => Ribbons.Disc(n.Name, p + new Vector3(0, 0.1f, 0), n.City is null ? 2.5f : 6f, 10f, 16));
            dot.AddComponent<MeshRenderer>().SharedMaterial = n.City is null ? roadMat : cityMat;
        }
        StaticBatching.Combine(model3);

        var canvas = new GameObject("Canvas");
        canvas.Transform.SetParent(root.Transform, true);
        var pins = new GameObject("Pins");
        pins.Transform.SetParent(canvas.Transform, true);
        var pinMat = new Material("Unlit/Color") { Name = "MenuPin", Color = Color.White };
        var toMat = new Material("Unlit/Color") { Name = "MenuTo", Color = new Color(1f, 0.85f, 0.1f) };
        foreach (var c in Enum.GetValues<Custom.Cities>())
        {
            var p = ToMenu(model.Cities[c].YardCentre);
            var pin = new GameObject(c.ToString());
            pin.Transform.SetParent(pins.Transform, true);
            pin.Transform.Position = new Vector3(p.X, Origin.Y + 2f, p.Z);
            var to = new GameObject("To");
            to.Transform.SetParent(pin.Transform, false);
            to.AddComponent<MeshFilter>().SharedMesh = meshes.Next("To", () => Ribbons.Disc("To", new Vector3(0, 0.3f, 0), 9f, 10f, 6));
            to.AddComponent<MeshRenderer>().SharedMaterial = toMat;
            to.SetActive(false);
            var image = new GameObject("Image");
            image.Transform.SetParent(pin.Transform, false);
            image.AddComponent<MeshFilter>().SharedMesh = meshes.Next("Pin", () => Ribbons.Disc("Pin", new Vector3(0, 0.6f, 0), 4f, 10f, 12));
            image.AddComponent<MeshRenderer>().SharedMaterial = pinMat;
            image.AddComponent<Image>().Color = Color.White;
        }

        var navs = new GameObject("Navs");
        navs.Transform.SetParent(root.Transform, true);
        foreach (var a in Enum.GetValues<Custom.Cities>())
        {
            foreach (var b in Enum.GetValues<Custom.Cities>())
            {
                if (a == b) continue;
                Vector3[] Route()
                {
                    var pts = new List<Vector3>();
                    foreach (var piece in model.Drive(a, b))
                    {
                        foreach (var q in piece.Points) pts.Add(ToMenu(q));
                    }
                    return pts.ToArray();
                }
                // Each direction keeps to its own side, so both show together.
                var go = Line(meshes, navs.Transform, a + "To" + b, Route, 2.2f, 1.4f, routeMat);
                go.SetActive(false);
            }
        }

        var rig = new GameObject("NavCam");
        rig.Transform.SetParent(root.Transform, false);
        rig.Transform.LocalPosition = new Vector3(1039f, -1245f, -CameraHeight);
        var camGo = new GameObject("MenuNavCam");
        camGo.Transform.SetParent(rig.Transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = CameraHeight + 50f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.2f, 0.33f, 0.5f);
        cam.TargetTexture = new RenderTexture(1024, 576);
        // It renders only when the map view asks.
        cam.Enabled = false;
        return root;
    }

    private static void Flat(MeshRun meshes, Transform parent, string name, Vector3 c, float w, float d, Material mat)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, true);
        go.AddComponent<MeshFilter>().SharedMesh = meshes.Next(name, () => Ribbons.Slab(name, c, Vector3.UnitX, Vector3.UnitZ, w, d, 100f));
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
    }

    /// <summary>A flat line of a width along points, shifted to its right by <paramref name="shift"/>, a little over the land.</summary>
    private static GameObject Line(MeshRun meshes, Transform parent, string name, Func<Vector3[]> pts, float width, float shift, Material mat)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, true);
        go.AddComponent<MeshFilter>().SharedMesh = meshes.Next(name, () => LineMesh(name, pts(), width, shift));
        go.AddComponent<MeshRenderer>().SharedMaterial = mat;
        return go;
    }

    private static Mesh LineMesh(string name, Vector3[] pts, float width, float shift)
    {
        var v = new List<Vector3>();
        var tris = new List<int>();
        var kept = new List<Vector3>();
        foreach (var p in pts)
        {
            if (kept.Count == 0 || Vector3.Distance(kept[^1], p) > 1.5f) kept.Add(p);
        }
        if (kept.Count < 2) kept = pts.Take(2).ToList();
        for (int i = 0; i < kept.Count; i++)
        {
            var r = Ribbons.RightAt(kept, i);
            var p = kept[i] + new Vector3(0, shift > 0 ? 0.3f : 0.15f, 0);
            v.Add(p + r * (shift - width * 0.5f));
            v.Add(p + r * (shift + width * 0.5f));
            if (i == 0) continue;
            int a = 2 * (i - 1);
            tris.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
        }
        var mesh = new Mesh { Name = name, Vertices = v.ToArray(), Triangles = tris.ToArray() };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }
}
