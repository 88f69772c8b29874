/*
 * Drives a simulated truck and trailer along splines with an Autopilot and checks speed, hitch and
 * distance from the line. A test builds its splines with Path, adds the Autopilot and calls Begin
 * inside Host.Run, then hands over to Drive, which steps the world and keeps the worst values
 * seen. Reads of the autopilot's state also go through Host.Run. Distances are in metres and
 * speeds in km/h.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Vehicles;

namespace Longhaul.Game.Tests.Platform.Vehicles;

public class AutopilotTests
{
    /// <summary>
    /// Turns the points into child objects in the order given. They are local to the new object, so
    /// moving that object afterwards shifts the whole path, as two of the tests do.
    /// </summary>
    private static Spline Path(string name, IEnumerable<Vector3> points)
    {
        var go = new GameObject(name);
        var s = go.AddComponent<Spline>();
        int i = 0;
        foreach (var p in points)
        {
            var c = new GameObject("P" + i++);
            c.Transform.SetParent(go.Transform, false);
            c.Transform.LocalPosition = p;
        }
        return s;
    }

    /// <summary>A loop of one circle of radius r through the origin, leaving along +Z and turning right (or left).</summary>
    private static IEnumerable<Vector3> Circle(float r, bool right)
    {
        // The last point, at 360 degrees, falls on the first and closes the loop. With r = 40 and
        // a right turn, 90 degrees gives (40, 0, 40).
        for (int d = 0; d <= 360; d += 10)
        {
            float a = d * Mathf.Deg2Rad;
            float x = r - r * MathF.Cos(a);
            yield return new Vector3(right ? x : -x, 0, r * MathF.Sin(a));
        }
    }

    /// <summary>A stadium: two 200 m straights and two half circles of radius 100 m, closed.</summary>
    private static IEnumerable<Vector3> Stadium()
    {
        const float r = 100f, l = 200f;
        // Each piece stops short of its end because the next one starts there: this straight ends
        // at 175 and the half circle supplies (0, 0, 200). A repeated point would leave a segment
        // of no length.
        for (float z = 0; z < l; z += 25f) yield return new Vector3(0, 0, z);
        for (int d = 0; d < 180; d += 10) yield return new Vector3(r - r * MathF.Cos(d * Mathf.Deg2Rad), 0, l + r * MathF.Sin(d * Mathf.Deg2Rad));
        for (float z = l; z > 0; z -= 25f) yield return new Vector3(2 * r, 0, z);
        // Only this piece includes its end, which is the stadium's first point again. The whole
        // lap is about 400 + 628 = 1028 m.
        for (int d = 0; d <= 180; d += 10) yield return new Vector3(r + r * MathF.Cos(d * Mathf.Deg2Rad), 0, -r * MathF.Sin(d * Mathf.Deg2Rad));
    }

    /// <summary>
    /// Steps until the autopilot finishes or the time runs out, and does not say which; a test that
    /// needs the finish asserts it afterwards. The callback runs after each step for values a test
    /// tracks itself.
    /// </summary>
    private static (float maxGap, float maxCross) Drive(VehicleWorld w, Autopilot ap, float seconds, Action? each = null)
    {
        float gap = 0, cross = 0;
        // One step counts as 0.02 s, so 90 s is about 4500 steps.
        int steps = (int)(seconds / 0.02f);
        for (int i = 0; i < steps && !w.Host.Run(() => ap.finished); i++)
        {
            w.Host.Step();
            gap = MathF.Max(gap, w.HitchGap);
            // The first three seconds are left out of the line error, so settling onto the path is
            // not held against it. The hitch gap counts from the first step.
            if (i > 150) cross = MathF.Max(cross, MathF.Abs(w.Host.Run(() => ap.crossTrackError)));
            each?.Invoke();
        }
        return (gap, cross);
    }

    [Fact]
    public void RoundTheLoopAt50WithTheHitchSeated()
    {
        using var w = new VehicleWorld();
        Autopilot ap = null!;
        w.Host.Run(() =>
        {
            var loop = Path("Loop", Stadium());
            ap = w.Truck.GameObject.AddComponent<Autopilot>();
            ap.Begin(w.Truck, new[] { loop }, 50f, towed: w.Trailer);
            // A looping run has no end, so Drive uses its full 90 s.
            ap.loop = true;
        });
        float top = 0;
        var (gap, cross) = Drive(w, ap, 90f, () => top = MathF.Max(top, w.Speed));
        Assert.InRange(top, 47f, 53f);
        Assert.True(gap <= 0.02f, $"hitch opened {gap * 100:F2} cm");
        Assert.True(cross < 1.5f, $"left the line by {cross:F2} m");
        // At 50 km/h, 90 s covers at most about 1250 m, so 700 m leaves room for pulling away and
        // still rules out a truck that stalls.
        Assert.True(w.Host.Run(() => ap.distanceTravelled) > 700f);
    }

    [Fact]
    public void FigureOfEightEndsStoppedWithTheHitchSeated()
    {
        using var w = new VehicleWorld();
        Autopilot ap = null!;
        w.Host.Run(() =>
        {
            var right = Path("Right", Circle(40f, true));
            var left = Path("Left", Circle(40f, false));
            // Both circles leave their start along +Z and come back to it, so shifting both by the
            // same amount keeps the join between them smooth.
            right.Transform.Position = new Vector3(0, 0, -2.4f);
            left.Transform.Position = new Vector3(0, 0, -2.4f);
            ap = w.Truck.GameObject.AddComponent<Autopilot>();
            ap.Begin(w.Truck, new[] { right, left }, 40f, towed: w.Trailer);
        });
        // Two circles of radius 40 make about 503 m, some 45 s at 40 km/h; the limit of 150 s is
        // only a stop for a failed run.
        var (gap, cross) = Drive(w, ap, 150f);
        Assert.True(w.Host.Run(() => ap.finished), "did not finish");
        Assert.True(gap <= 0.02f, $"hitch opened {gap * 100:F2} cm");
        Assert.True(cross < 1.5f, $"left the line by {cross:F2} m");
        // Finished, it holds the brake.
        w.Run(2f);
        Assert.True(w.Speed < 0.5f, $"still rolling at {w.Speed:F1} km/h");
        // It stopped where the path ends: back at the start.
        Assert.True(new Vector2(w.Position.X, w.Position.Z + 0f).Length() < 4f, $"stopped at {w.Position}, segment {w.Host.Run(() => ap.CurrentSegment)} t {w.Host.Run(() => ap.CurrentT)}");
    }

    [Fact]
    public void BacksTheRig30mAlongAStraightWithTheHitchInHand()
    {
        using var w = new VehicleWorld();
        Autopilot ap = null!;
        // The rig gets a second of simulation before its start position and axle are read.
        w.Run(1f);
        var start = w.Position;
        w.Host.Run(() =>
        {
            // The path begins at the trailer's axle centre, dropped to ground level, so the points
            // below are offsets from the axle and not from the truck.
            var axle = w.Trailer!.Transform.TransformPoint(w.Trailer.AxleCentre);
            var back = Path("Back", new[] { new Vector3(0, 0, 0), new Vector3(0.6f, 0, -10), new Vector3(0.8f, 0, -20), new Vector3(0.8f, 0, -36) });
            back.Transform.Position = new Vector3(axle.X, 0, axle.Z);
            ap = w.Truck.GameObject.AddComponent<Autopilot>();
            ap.Begin(w.Truck, new[] { back }, 6f, backwards: true, towed: w.Trailer);
        });
        float worst = 0;
        Drive(w, ap, 60f, () => worst = MathF.Max(worst, MathF.Abs(w.HitchAngle)));
        // The rig backs towards -Z, so the distance is start minus end. The path is 36 m long,
        // which leaves 6 m to spare over the 30 m asked for.
        float moved = start.Z - w.Position.Z;
        Assert.True(w.Host.Run(() => ap.finished), $"did not finish: backed {moved:F1} m, hitch {worst:F1}, speed {w.Speed:F1}, dir {w.Host.Run(() => w.Truck.direction)}");
        Assert.True(moved >= 30f, $"backed {moved:F1} m");
        Assert.True(worst <= 30f, $"hitch angle reached {worst:F1} degrees");
        Assert.Equal(-1, w.Host.Run(() => w.Truck.direction));
    }
}
