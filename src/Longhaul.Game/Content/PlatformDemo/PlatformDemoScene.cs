/*
 * Builds the demo world in three steps as an iterator, handing control back to the scene loader at
 * each yield with a rising value that ends at 1. The first step reads the settings and lays ground
 * and road, the second adds the lanes, truck, traffic spawner and camera, and the last adds sky
 * and rain. Later steps use objects from earlier ones: the camera targets the truck, and the
 * spawner receives its clock only once the sky exists.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Rain;
using Longhaul.Game.Platform.Sky;
using Longhaul.Game.Platform.Traffic;
using Longhaul.Game.Platform.VehicleCamera;

namespace Longhaul.Game.Content.PlatformDemo;

/// <summary>
/// A development scene for the platform layers in the window: the sky at a chosen hour, a ring road
/// with traffic, rain and the chase camera behind a stand-in truck ("--scene PlatformDemo"; settings
/// "demo.hour" and "demo.rain").
/// </summary>
internal static class PlatformDemoScene
{
    public const string Name = "PlatformDemo";

    /// <summary>
    /// Only hands over the delegate; as an iterator, Build runs none of its body until the result
    /// is enumerated.
    /// </summary>
    internal static void Register(EngineContext ctx) => ctx.Scenes.Register(Name, Build);

    private static IEnumerable<float> Build(Scene scene)
    {
        var settings = EngineContext.Current.Options.Settings;
        // A missing or unparsable setting falls back to 17.5, which is 17:30. The invariant
        // culture keeps the point as decimal separator on every machine.
        float hour = settings.TryGetValue("demo.hour", out var hs) && float.TryParse(hs, System.Globalization.CultureInfo.InvariantCulture, out var hv) ? hv : 17.5f;
        float rain = settings.TryGetValue("demo.rain", out var rs) && float.TryParse(rs, System.Globalization.CultureInfo.InvariantCulture, out var rv) ? rv : 0f;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 60f;
        RenderSettings.FogEndDistance = 2500f;

        var ground = new GameObject("Ground");
        ground.Transform.LocalScale = new Vector3(1, 1, 1);
        ground.AddComponent<MeshFilter>().SharedMesh = TrafficStandIns.BoxMesh(new Vector3(900, 0.2f, 900));
        ground.Transform.Position = new Vector3(0, -0.1f, 0);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Color = new Color(0.32f, 0.42f, 0.25f) };
        var road = new GameObject("Road");
        var roadMat = new Material("Standard") { Color = new Color(0.18f, 0.18f, 0.2f) };
        for (int i = 0; i < 48; i++)
        {
            // Radius 151.75 is midway between the lanes at 150 and 153.5. Neighbouring boxes need
            // about 20.4 of length to meet at the outer edge (radius 155.75), so 20.5 closes the
            // ring without gaps.
            float a = i / 48f * MathF.Tau;
            var seg = new GameObject("Seg" + i);
            seg.Transform.SetParent(road.Transform, false);
            seg.Transform.Position = new Vector3(MathF.Cos(a) * 151.75f, 0.02f, MathF.Sin(a) * 151.75f);
            // The derivative of (cos, sin) is (-sin, cos), so each box lies along the circle; at
            // angle 0 it faces +Z.
            seg.Transform.Rotation = QuaternionUtil.LookRotation(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)));
            seg.AddComponent<MeshFilter>().SharedMesh = TrafficStandIns.BoxMesh(new Vector3(8f, 0.04f, 20.5f));
            seg.AddComponent<MeshRenderer>().SharedMaterial = roadMat;
        }
        yield return 0.3f;

        for (int l = 0; l < 2; l++)
        {
            var go = new GameObject(l == 0 ? "Inner" : "Outer");
            for (int i = 0; i < 32; i++)
            {
                // The negated index makes the outer lane run the opposite way: point 8 of 32 is at
                // +90° on the inner lane and -90° on the outer.
                float a = (l == 0 ? i : -i) / 32f * MathF.Tau, r = 150f + 3.5f * l;
                var p = new GameObject("P" + i);
                p.Transform.SetParent(go.Transform, false);
                p.Transform.LocalPosition = new Vector3(MathF.Cos(a) * r, 0, MathF.Sin(a) * r);
            }
            go.AddComponent<TrafficLane>().closed = true;
        }

        var truck = new GameObject("Truck");
        // Stands on the inner lane's first point, facing the way that lane's points advance.
        truck.Transform.SetPositionAndRotation(new Vector3(150, 0, 0), QuaternionUtil.LookRotation(Vector3.UnitZ));
        var body = new GameObject("Body");
        body.Transform.SetParent(truck.Transform, false);
        body.Transform.LocalPosition = new Vector3(0, 1.6f, 0);
        body.AddComponent<MeshFilter>().SharedMesh = TrafficStandIns.BoxMesh(new Vector3(2.5f, 3f, 8f));
        body.AddComponent<MeshRenderer>().SharedMaterial = new Material("Standard") { Color = new Color(0.85f, 0.45f, 0.1f) };
        var spawner = new GameObject("TrafficSpawner").AddComponent<TrafficSpawner>();
        spawner.Transform.SetParent(truck.Transform, false);

        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FarClipPlane = 1000f;
        var vcc = camGo.AddComponent<VehicleCameraController>();
        vcc.target = truck.Transform;
        vcc.CameraMode = 2;
        yield return 0.7f;

        var sky = SkySystem.CreateSkyDome(null);
        // Fractions become minutes, and 24 or more rolls into the next day.
        sky.DateTime = new DateTime(2024, 6, 1).AddHours(hour);
        spawner.timeOfDay = new SkyTimeOfDay(sky);
        var rainGo = new GameObject("Rain");
        rainGo.AddComponent<RainEffect>().Intensity = rain;
        // Without rain the sky keeps its own cloud and fog values; rain 0.5 gives coverage 0.6 and
        // fogginess 0.5.
        if (rain > 0f)
        {
            sky.CloudCoverage = 0.35f + 0.5f * rain;
            sky.AtmosphereFogginess = rain;
        }
        yield return 1f;
    }
}
