using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Content.Models.Trucks;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Cameras;

/// <summary>
/// Puts the game's cameras into a scene: the orbit mode on the main camera, the truck's two mirrors,
/// the dashboard's navigation picture, the job market's map and the reversing aid. The scene builders
/// call these once the objects they attach to exist.
/// </summary>
public static class CameraWiring
{
    public const int MirrorWidth = 128, MirrorHeight = 224;
    public const int NavigationSize = 256;

    /// <summary>Metres a mirror sees back: past it a car is a few of the mirror's pixels.</summary>
    public const float MirrorFarClip = 120f;

    /// <summary>
    /// Metres the navigation camera sees: from 70 m up and 80 m back its picture's top edge meets the
    /// ground about 220 m off, so anything further is outside it or under the hills.
    /// </summary>
    public const float NavigationFarClip = 240f;

    public const float MirrorMinimumPixels = 4f, NavigationMinimumPixels = 6f;
    public const int MenuMapWidth = 640, MenuMapHeight = 400;
    public const int CornerViewSize = 256;

    /// <summary>
    /// Layers a mirror shows: the road, the world, traffic and the towed trailer; not the UI, the mirrors
    /// themselves or the truck's own body, which the glass hardly sees and which would be drawn twice more.
    /// </summary>
    public static int MirrorMask => LayerMask.GetMask("Default", "Road", "World", "Buildings", "Traffic", "Trailer", "Water");

    /// <summary>
    /// Layers of the navigation picture: the roads and the rig, on its plain background. Not the verges,
    /// fields and merged odds on "Default", which made half its vertices for a picture of grey on green.
    /// </summary>
    public static int NavigationMask => LayerMask.GetMask("Road", "Vehicle", "Trailer");

    /// <summary>Installs the orbit chase as mode 1 of the main camera's vehicle camera controller.</summary>
    public static CameraMouseOrbit AttachOrbit(GameObject mainCamera, PressButton? orbitArea)
    {
        var controller = mainCamera.GetComponent<VehicleCameraController>() ?? mainCamera.AddComponent<VehicleCameraController>();
        var orbit = new CameraMouseOrbit { orbitArea = orbitArea };
        controller.SetMode(1, orbit);
        return orbit;
    }

    /// <summary>
    /// Gives a truck its two mirrors: each a camera looking back along the cab's side into a small
    /// texture, shown on a glass behind the mirror head, turned towards the driver.
    /// </summary>
    public static MirrorCamera[] AttachMirrors(GameObject truck)
    {
        var chassis = truck.Transform.Find("Chassis") ?? truck.Transform;
        var existing = chassis.Find("Mirrors");
        if (existing is not null) EngineObject.DestroyImmediate(existing.GameObject);
        var design = DesignOf(truck.Name);
        var group = new GameObject("Mirrors");
        group.Transform.SetParent(chassis, false);
        int glassLayer = LayerMask.NameToLayer("Mirror");
        float hw = design.CabWidth * 0.5f;
        var result = new MirrorCamera[2];
        for (int i = 0; i < 2; i++)
        {
            float sx = i == 0 ? -1f : 1f;
            var side = new GameObject(i == 0 ? "Left" : "Right");
            side.Transform.SetParent(group.Transform, false);
            side.Transform.LocalPosition = new Vector3(sx * (hw + 0.3f), design.BeltY + 0.35f, design.CabFront - 0.2f);

            var texture = new RenderTexture(MirrorWidth, MirrorHeight) { Name = side.Name + " mirror" };
            var camGo = new GameObject("Camera");
            camGo.Transform.SetParent(side.Transform, false);
            // Looking back, turned a little outwards and down, as a driver sets a main mirror.
            camGo.Transform.LocalRotation = QuaternionUtil.Euler(4f, 180f - sx * 12f, 0f);
            var cam = camGo.AddComponent<Camera>();
            cam.FieldOfView = 34f;
            cam.NearClipPlane = 0.3f;
            cam.FarClipPlane = MirrorFarClip;
            cam.CullingMask = MirrorMask;
            // A picture a hand wide: no shadows, and what is smaller than a few of its pixels is left out.
            cam.ReceiveShadows = false;
            cam.MinimumPixelSize = MirrorMinimumPixels;
            // The sky's dome and clouds cost a third of a mirror's vertices for a sliver of its picture: it shows the air's colour.
            cam.DrawBackground = false;
            cam.TargetTexture = texture;
            result[i] = camGo.AddComponent<MirrorCamera>();
            // The two mirrors take turns, so no frame draws both.
            if (i == 1) result[0].Pair(result[1]);

            var glass = new GameObject("Glass") { Layer = glassLayer };
            glass.Transform.SetParent(side.Transform, false);
            // Just behind the mirror head, turned in towards the driver so the picture reads from the seat.
            glass.Transform.LocalPosition = new Vector3(0f, 0f, -0.06f);
            glass.Transform.LocalRotation = QuaternionUtil.Euler(0f, sx * 30f, 0f);
            glass.AddComponent<MeshFilter>().SharedMesh = GlassQuad(0.2f, 0.5f);
            var mr = glass.AddComponent<MeshRenderer>();
            mr.SharedMaterial = new Material("Unlit/Texture") { Name = side.Name + " mirror glass", MainTexture = texture };
            mr.ShadowCasting = ShadowCastingMode.Off;
        }
        return result;
    }

    private static TruckDesign DesignOf(string objectName)
    {
        var name = objectName.Replace("(Clone)", "", StringComparison.Ordinal).Trim();
        return Array.IndexOf(CatalogueData.TruckNames, name) >= 0 ? TruckModels.Design(name) : new TruckDesign();
    }

    /// <summary>A quad facing back (−Z), the rear camera's right on its −X side.</summary>
    internal static Mesh GlassQuad(float width, float height)
    {
        float w = width * 0.5f, h = height * 0.5f;
        var mesh = new Mesh
        {
            Name = "Mirror glass",
            Vertices = new[] { new Vector3(w, -h, 0), new Vector3(-w, -h, 0), new Vector3(-w, h, 0), new Vector3(w, h, 0) },
            Normals = new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ },
            // The camera looks back, so its right is the glass's −X: painted that way round on a glass
            // seen from the front, the picture is already the mirror image.
            Uv = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) },
            Triangles = new[] { 0, 1, 2, 0, 2, 3 },
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// The dashboard's navigation picture: a camera with its own texture, following <paramref name="truck"/>
    /// (the camera finds the player's truck itself when it starts), drawn plainly, shown on <paramref name="picture"/>.
    /// </summary>
    public static NavigationCamera AttachNavigation(GameObject picture, Transform? truck, int? cullingMask = null)
    {
        var texture = new RenderTexture(NavigationSize, NavigationSize) { Name = "Navigation picture" };
        var go = new GameObject("NavigationCamera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = NavigationFarClip;
        cam.CullingMask = cullingMask ?? NavigationMask;
        cam.ReceiveShadows = false;
        cam.MinimumPixelSize = NavigationMinimumPixels;
        cam.DrawBackground = false;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.2f, 0.18f);
        cam.TargetTexture = texture;
        var nav = go.AddComponent<NavigationCamera>();
        nav.navShader = Shader.Find("Unlit/Color");
        nav.target = truck;
        ShowOn(picture, texture);
        return nav;
    }

    /// <summary>
    /// The job market's map: <see cref="OrbitMap"/> on the picture, the map camera "MenuNavCam" under
    /// <paramref name="navCam"/> drawing into a texture the picture shows, without fog and in <paramref name="ambient"/>.
    /// </summary>
    public static OrbitMap AttachMenuMap(GameObject rawImage, Transform navCam, Color ambient)
    {
        var camTransform = navCam.Find("MenuNavCam");
        GameObject camGo;
        if (camTransform is null)
        {
            camGo = new GameObject("MenuNavCam");
            camGo.Transform.SetParent(navCam, false);
        }
        else
        {
            camGo = camTransform.GameObject;
        }
        var cam = camGo.GetComponent<Camera>() ?? camGo.AddComponent<Camera>();
        var texture = new RenderTexture(MenuMapWidth, MenuMapHeight) { Name = "Menu map" };
        cam.TargetTexture = texture;
        var menuCam = camGo.GetComponent<MenuNavigationCamera>() ?? camGo.AddComponent<MenuNavigationCamera>();
        menuCam.bcolor = ambient;
        var image = ShowOn(rawImage, texture);
        // The picture takes the pointer presses that start a pan.
        image.RaycastTarget = true;
        var map = rawImage.GetComponent<OrbitMap>() ?? rawImage.AddComponent<OrbitMap>();
        map.NavCam = navCam;
        map.SetOrbit();
        return map;
    }

    /// <summary>
    /// The reversing aid for <paramref name="truck"/>: the tracks on the road and the top-down view in the
    /// top-right corner of <paramref name="canvas"/>. Off until the player switches it on.
    /// </summary>
    public static ReversingAid AttachReversingAid(GameObject truck, Transform canvas)
    {
        var go = new GameObject("ReversingAid");
        var aid = go.AddComponent<ReversingAid>();
        aid.car = truck.GetComponent<CarController>();

        var path = new GameObject("ReversingPath");
        path.Transform.SetParent(go.Transform, false);
        path.AddComponent<MeshFilter>().SharedMesh = aid.PathMesh;
        var mr = path.AddComponent<MeshRenderer>();
        mr.SharedMaterial = new Material("Unlit/Color") { Name = "Reversing tracks", Color = new Color(1f, 0.78f, 0.1f) };
        mr.ShadowCasting = ShadowCastingMode.Off;
        path.SetActive(false);
        aid.pathRenderer = mr;

        var texture = new RenderTexture(CornerViewSize, CornerViewSize) { Name = "Reversing view" };
        var camGo = new GameObject("ReversingCamera");
        camGo.Transform.SetParent(go.Transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 100f;
        cam.CullingMask = NavigationMask | LayerMask.GetMask("Default", "World", "Buildings", "Props");
        cam.TargetTexture = texture;
        aid.topCamera = cam;

        var ui = new UiBuilder(canvas);
        var view = ui.RawImage("ReversingView", Place.TopRight(-24f, -150f, 300f, 300f), texture);
        view.GameObject.SetActive(false);
        aid.cornerView = view;
        aid.SetTrailer();
        return aid;
    }

    /// <summary>The raw image of a picture object: its own, or a child filling it when it already draws something else.</summary>
    private static RawImage ShowOn(GameObject picture, Texture texture)
    {
        var raw = picture.GetComponent<RawImage>();
        if (raw is null)
        {
            if (picture.GetComponent<Graphic>() is null)
            {
                RectTransformUtility.Ensure(picture);
                raw = picture.AddComponent<RawImage>();
            }
            else
            {
                raw = new UiBuilder(picture.Transform).RawImage("Picture", Place.Fill(), texture);
            }
        }
        raw.Texture = texture;
        // The picture as the camera drew it: a placeholder's tint would darken it to near black.
        raw.Color = Color.White;
        return raw;
    }
}
