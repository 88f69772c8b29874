using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Cameras;
using Longhaul.Game.Content.Catalogue;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Cameras;

/// <summary>
/// The reversing aid's predicted trailer path against the real thing: a model truck with its trailer on
/// flat road backs 10 m (measured at the trailer's axles) at a fixed wheel angle under full physics,
/// and every point the trailer passes lies within 0.5 m of the path predicted before it moved.
/// </summary>
public class ReversePredictionTests
{
    [Theory]
    [InlineData("Volvo", 0f)]
    [InlineData("Volvo", 0.25f)]
    [InlineData("Volvo", -0.3f)]
    [InlineData("Scania", 0.3f)]
    public void PredictedTrailerPathMatchesAReverseOf10m(string truckName, float steer)
    {
        using var h = new GameTestHost(configure: o => o.FrameDelta = 0.02);
        CarController car = null!;
        Trailer trailer = null!;
        h.Host.Run(() =>
        {
            h.Host.LoadScene("Empty");
            var ground = new GameObject("Ground") { Layer = LayerMask.NameToLayer("Road") };
            var box = ground.AddComponent<BoxCollider>();
            box.Size = new Vector3(400, 2, 400);
            box.Center = new Vector3(0, -1, 0);
            var truck = EngineObject.Instantiate(Resources.Load("Truck/" + truckName)!);
            truck.Transform.Position = new Vector3(0, 0.05f, 0);
            var tr = EngineObject.Instantiate(Resources.Load("Trailer/" + CatalogueData.TrailerNames[0])!);
            car = truck.GetComponent<CarController>()!;
            trailer = tr.GetComponent<Trailer>()!;
            car.aiDriven = true;
            car.semiAutomaticGear = true;
            car.engineRunning = true;
            car.brakeInput = 1f;
            VehicleRig.Couple(car, trailer);
        });
        h.Host.RunFor(2.0);
        // Wheels turned and reverse engaged at a standstill, on the brake.
        h.Host.Run(() =>
        {
            car.steerInput = steer;
            car.ChangeGear(-1);
        });
        h.Host.RunFor(2.0);
        Assert.Equal(-1, h.Host.Run(() => car.direction));

        var predicted = new Vector3[41];
        int n = h.Host.Run(() =>
        {
            Assert.True(RigPathPredictor.TryRead(car, trailer, out var rig));
            return RigPathPredictor.Predict(rig, RigPathPredictor.SteeringAngle(car), reverse: true, 0.25f, predicted);
        });
        Assert.Equal(predicted.Length, n);

        var actual = new List<Vector3>();
        Vector3 Axle() => trailer.Rigidbody!.Position + Vector3.Transform(trailer.AxleCentre, trailer.Rigidbody!.Rotation);
        var last = h.Host.Run(Axle);
        actual.Add(last);
        float travelled = 0f;
        for (int i = 0; i < 3000 && travelled < 10f; i++)
        {
            h.Host.Run(() =>
            {
                // Walking pace backwards: a light throttle, the brake when it runs faster.
                car.brakeInput = car.speed > 5f ? 0.3f : 0f;
                car.gasInput = car.speed > 5f ? 0f : 0.35f;
            });
            h.Host.Step();
            var p = h.Host.Run(Axle);
            travelled += Flat(p - last).Length();
            last = p;
            actual.Add(p);
        }
        Assert.True(travelled >= 10f, $"the trailer moved only {travelled:F2} m");

        float worst = 0f;
        foreach (var p in actual) worst = MathF.Max(worst, DistanceToPath(p, predicted, n));
        float end = Flat(actual[^1] - predicted[n - 1]).Length();
        Assert.True(worst <= 0.5f, $"{truckName}, steer {steer}: {worst:F2} m off the predicted path (end {end:F2} m)");
        Assert.True(end <= 0.5f, $"{truckName}, steer {steer}: ended {end:F2} m from the predicted end");
        // The rig really turned where it was steered: the path is not a straight line by accident.
        float sideways = Vector3.Dot(Flat(actual[^1] - actual[0]), h.Host.Run(() => Vector3.Transform(Vector3.UnitX, trailer.Rigidbody!.Rotation)));
        if (steer == 0f) Assert.InRange(MathF.Abs(sideways), 0f, 0.3f);
        else Assert.True(MathF.Abs(sideways) > 0.5f, $"steer {steer}: the trailer went only {sideways:F2} m sideways");
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    private static float DistanceToPath(Vector3 p, Vector3[] path, int n)
    {
        float best = float.MaxValue;
        var q = Flat(p);
        for (int i = 0; i + 1 < n; i++)
        {
            var a = Flat(path[i]);
            var b = Flat(path[i + 1]);
            var ab = b - a;
            float t = Math.Clamp(Vector3.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vector3.Distance(q, a + ab * t));
        }
        return best;
    }
}
