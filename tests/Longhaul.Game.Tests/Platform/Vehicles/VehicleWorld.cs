/*
 * Builds the small driving scene used by the vehicle tests and wraps it in simple calls. The
 * constructor creates the host, then the ground, the truck and the optional trailer inside one
 * Host.Run. Afterwards a test sets inputs with Set, advances time with Run or RunUntil, and reads
 * the state through properties that also go through Host.Run. Dispose must come last, as it shuts
 * the host down and removes its data directory.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Platform.Vehicles;

/// <summary>
/// A headless game with flat ground (optionally tilted), a stand-in truck and, if asked, a coupled
/// 25 t trailer; one fixed step of 0.02 s per frame.
/// </summary>
public sealed class VehicleWorld : IDisposable
{
    /// <summary>
    /// A fresh name per instance keeps tests that run side by side from sharing saved data.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lh-veh-" + Guid.NewGuid().ToString("N"));

    public VehicleWorld(bool trailer = true, float slopeDegrees = 0f, float trailerMass = 25000f, Action<VehicleRig.TruckTuning>? tune = null)
    {
        Host = new HeadlessHost(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        Host.Run(() =>
        {
            var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            // The negative pitch makes the ground rise along the truck's heading, so a released
            // truck rolls backwards.
            ground.Transform.Rotation = QuaternionUtil.Euler(-slopeDegrees, 0, 0);
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(3000, 2, 3000);
            // With a height of 2 and its centre at -1, the box has its top face through the
            // origin, which stays there however the ground is tilted.
            box.Center = new Vector3(0, -1, 0);
            var tuning = new VehicleRig.TruckTuning();
            tune?.Invoke(tuning);
            Truck = VehicleRig.BuildStandInTruck("Truck", tuning);
            var rot = QuaternionUtil.Euler(-slopeDegrees, 0, 0);
            Truck.Transform.Rotation = rot;
            // The 2 cm clearance is rotated with the slope, so it is measured square to the
            // surface and the wheels start equally clear of it.
            Truck.Transform.Position = Vector3.Transform(new Vector3(0, 0.02f, 0), rot);
            Truck.aiDriven = true;
            // The touch-control mode: the driver picks the direction, holding the brake only brakes.
            Truck.semiAutomaticGear = true;
            Truck.engineRunning = true;
            if (trailer)
            {
                Trailer = VehicleRig.BuildStandInTrailer("Trailer", new VehicleRig.TrailerTuning { Mass = trailerMass });
                Trailer.Transform.Rotation = rot;
                VehicleRig.Couple(Truck, Trailer);
            }
        });
    }

    public HeadlessHost Host { get; }
    public CarController Truck { get; private set; } = null!;
    public Trailer? Trailer { get; private set; }

    public Vector3 Position => Host.Run(() => Truck.Rigidbody!.Position);
    public Vector3 Forward => Host.Run(() => Vector3.Transform(Vector3.UnitZ, Truck.Rigidbody!.Rotation));
    public float Speed => Host.Run(() => Truck.speed);

    /// <summary>Distance between kingpin and coupling point (m).</summary>
    public float HitchGap => Host.Run(() => Trailer is null ? 0f : Vector3.Distance(Trailer.Joint!.WorldAnchor, Trailer.Joint!.ConnectedWorldAnchor));

    /// <summary>Angle between truck and trailer headings, degrees.</summary>
    public float HitchAngle => Host.Run(() =>
    {
        if (Trailer is null) return 0f;
        var a = Vector3.Transform(Vector3.UnitZ, Truck.Rigidbody!.Rotation);
        var b = Vector3.Transform(Vector3.UnitZ, Trailer.Rigidbody!.Rotation);
        // Both headings are flattened first, so a difference in pitch between truck and trailer
        // does not count as hitch angle.
        return Mathf.SignedAngle(new Vector3(b.X, 0, b.Z), new Vector3(a.X, 0, a.Z), Vector3.UnitY);
    });

    /// <summary>
    /// Replaces all four inputs at once: an argument left out becomes zero, so Set(gas: 1f) also
    /// releases the brake and centres the steering.
    /// </summary>
    public void Set(float gas = 0, float brake = 0, float steer = 0, float hand = 0) => Host.Run(() =>
    {
        Truck.gasInput = gas;
        Truck.brakeInput = brake;
        Truck.steerInput = steer;
        Truck.handbrakeInput = hand;
    });

    public void Run(float seconds) => Host.RunFor(seconds);

    /// <summary>Steps until the predicate holds; returns the simulated seconds it took, or NaN.</summary>
    public float RunUntil(Func<bool> predicate, float maxSeconds, Action? eachStep = null)
    {
        // A limit of 60 s gives 3000 steps. The predicate is tested before each step, so a
        // condition that already holds returns 0 without advancing time.
        int steps = (int)(maxSeconds / 0.02f);
        for (int i = 0; i < steps; i++)
        {
            if (Host.Run(predicate)) return i * 0.02f;
            Host.Step();
            eachStep?.Invoke();
        }
        return float.NaN;
    }

    public void Dispose()
    {
        Host.Dispose();
        // Deleted only after the host has closed. An IOException, which includes a missing
        // directory, is ignored so that leftover temporary files do not fail a test.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
