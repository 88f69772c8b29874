/*
 * Builds a small headless world in its constructor and exposes the pieces that a camera test
 * needs. A test changes Truck, Orbit or Input, advances time with Step or Seconds, and then reads
 * the transform of Camera. Nothing moves between those calls, since frames run only when the test
 * asks for them. Dispose ends the host, so hold the rig in a using declaration.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Cameras;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.VehicleCamera;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Cameras;

/// <summary>
/// The game headless (1/60 s frames) with a flat road at y = 0, a truck stand-in object on it, the main
/// camera with the vehicle camera controller in orbit mode, and a full-screen orbit area.
/// </summary>
public sealed class OrbitRig : IDisposable
{
    /// <summary>
    /// A trailerMinDistance of 0 or less builds no trailer, and trailerYaw then has no effect.
    /// </summary>
    public OrbitRig(float resolution = 1f, int trailerMinDistance = 0, float trailerYaw = 0f, bool ground = true)
    {
        Host = new GameTestHost(configure: o => o.FrameDelta = 1.0 / 60.0);
        Host.Host.LoadScene("Empty");
        Prefs.Resolution = resolution;
        if (ground)
        {
            var g = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            var box = g.AddComponent<BoxCollider>();
            box.Size = new Vector3(500, 2, 500);
            // The box is 2 m thick, so a centre at −1 puts its top face at −1 + 2/2 = 0.
            box.Center = new Vector3(0, -1, 0);
        }
        Truck = new GameObject("Truck") { Tag = "Player" };
        Truck.Transform.Position = new Vector3(0, 0.5f, 0);
        if (trailerMinDistance > 0)
        {
            var t = new GameObject("Trailer") { Tag = "Trailer" };
            t.Transform.Rotation = QuaternionUtil.Euler(0, trailerYaw, 0);
            t.AddComponent<Trailer>().minCameraDistance = trailerMinDistance;
            Prefs.IsTrailerContacted = true;
        }
        var ui = UiBuilder.Canvas("UI");
        Area = ui.PressButton("OrbitArea", Place.Fill(), color: new Color(0, 0, 0, 0));
        Camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera.AddComponent<Camera>();
        Controller = Camera.AddComponent<VehicleCameraController>();
        Controller.target = Truck.Transform;
        Orbit = CameraWiring.AttachOrbit(Camera, Area);
        Controller.CameraMode = 1;
    }

    public GameTestHost Host { get; }
    public ScriptedInput Input => Host.Host.Input;
    public GameObject Truck { get; }
    public GameObject Camera { get; }
    public VehicleCameraController Controller { get; }
    public CameraMouseOrbit Orbit { get; }
    public PressButton Area { get; }

    public void Step(int frames = 1) => Host.Host.Step(frames);

    /// <summary>
    /// Rounds to whole frames: 0.5 s gives 30, while 0.005 s gives 0.3, which rounds to no frame at
    /// all.
    /// </summary>
    public void Seconds(float s) => Step((int)MathF.Round(s * 60f));

    public void Dispose() => Host.Dispose();
}
