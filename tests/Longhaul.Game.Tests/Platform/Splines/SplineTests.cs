/*
 * Checks the spline maths at two levels: SplineCurve, which is handed its points, and Spline, a
 * component that takes them from its child objects. The curve tests compare with shapes whose
 * answer is known, a half circle and a straight line, or with a dense scan of the curve itself.
 * Together they pin down that t is the fraction of the length travelled, from 0 to 1, and that
 * FindNearestT undoes GetPoint. The component test repeats this in world space and then edits the
 * children, inside a HeadlessHost.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Splines;

namespace Longhaul.Game.Tests.Platform.Splines;

public class SplineTests
{
    /// <summary>
    /// Tolerance for positions and lengths, with one world unit taken as a metre.
    /// </summary>
    private const float Cm = 0.01f;

    /// <summary>A half circle of radius r in the XZ plane, a point every 10 degrees.</summary>
    private static Vector3[] Arc(float r, float stepDegrees)
    {
        // The step should divide 180: 10 degrees gives 18 steps and 19 points, both ends included,
        // while 50 would round 3.6 to 4 steps and overshoot to 200 degrees.
        int steps = (int)MathF.Round(180f / stepDegrees);
        var pts = new Vector3[steps + 1];
        for (int i = 0; i <= steps; i++)
        {
            float a = i * stepDegrees * Mathf.Deg2Rad;
            pts[i] = new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a));
        }
        return pts;
    }

    private static Vector3 ArcPoint(float r, float angleRad) => new(r * MathF.Cos(angleRad), 0, r * MathF.Sin(angleRad));

    [Theory]
    [InlineData(25f, 10f)]
    [InlineData(60f, 5f)]
    public void ArcLengthPointAndNearestMatchTheCircle(float r, float stepDegrees)
    {
        var c = new SplineCurve();
        c.SetPoints(Arc(r, stepDegrees));
        // For r = 25 the arc is 78.54 long, while straight chords between the 19 points add up to
        // about 78.44, so summing the chords would fail.
        Assert.InRange(c.Length, MathF.PI * r - Cm, MathF.PI * r + Cm);
        for (int i = 0; i <= 20; i++)
        {
            // Steps of 0.05 are 9 degrees of arc, so many samples fall between control points and
            // test the interpolation.
            float t = i / 20f;
            var expected = ArcPoint(r, MathF.PI * t);
            Assert.True(Vector3.Distance(c.GetPoint(t), expected) < Cm, $"t={t}: {c.GetPoint(t)} vs {expected}");
            // A point 3 m outside and one 2 m inside the arc project back onto the same parameter.
            foreach (float off in new[] { 3f, -2f, 0f })
            {
                var q = ArcPoint(r + off, MathF.PI * t);
                float found = c.FindNearestT(q);
                // A difference in t times the length is a distance along the curve, which keeps
                // the tolerance at a centimetre for both radii.
                Assert.True(MathF.Abs(found - t) * c.Length < Cm, $"t={t} off={off}: found {found}");
            }
            // Tangent of a counter-clockwise circle.
            var tan = c.GetTangent(t);
            // Derivative of (cos a, sin a), pointing towards growing t. A dot product above 0.999
            // allows unit vectors to differ by about 2.5 degrees.
            var expectedTan = new Vector3(-MathF.Sin(MathF.PI * t), 0, MathF.Cos(MathF.PI * t));
            Assert.True(Vector3.Dot(tan, expectedTan) > 0.999f, $"tangent at {t}: {tan}");
        }
    }

    /// <summary>
    /// The gaps between the points are 3, 7, 2 and 28. If t were shared out evenly per point, t =
    /// 0.5 would land on the third point, z = 10, instead of z = 20.
    /// </summary>
    [Fact]
    public void StraightWithUnevenPointsIsUniformInDistance()
    {
        var c = new SplineCurve();
        c.SetPoints(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 3), new Vector3(0, 0, 10), new Vector3(0, 0, 12), new Vector3(0, 0, 40) });
        Assert.InRange(c.Length, 40 - Cm, 40 + Cm);
        for (int i = 0; i <= 40; i++)
        {
            float t = i / 40f;
            Assert.True(Vector3.Distance(c.GetPoint(t), new Vector3(0, 0, 40 * t)) < Cm, $"t={t}: {c.GetPoint(t)}");
            // The query lies 5 to the side and 1 up, square to the line, so its t must not change.
            Assert.True(MathF.Abs(c.FindNearestT(new Vector3(5, 1, 40 * t)) - t) * 40 < Cm);
        }
        // Beyond the ends the nearest point is the end itself.
        Assert.Equal(0f, c.FindNearestT(new Vector3(0, 0, -10)), 3);
        Assert.Equal(1f, c.FindNearestT(new Vector3(1, 0, 55)), 3);
    }

    [Theory]
    // Up the first branch (x = 0), round the bend, back down the second (x = 4); the query points lie
    // between the branches, nearer the branch named.
    [InlineData(1.2f, 20f, false)]
    [InlineData(2.8f, 20f, true)]
    [InlineData(1.9f, 30f, false)]
    [InlineData(2.1f, 30f, true)]
    public void HairpinPicksTheNearerBranch(float x, float z, bool secondBranch)
    {
        var c = new SplineCurve();
        // Two straight branches 4 m apart, joined by a bend of radius 2 round (2, 40). The layout
        // mirrors about x = 2, so t = 0.5 falls at the top of the bend.
        c.SetPoints(new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 0, 20), new Vector3(0, 0, 40), new Vector3(0.6f, 0, 41.4f),
            new Vector3(2, 0, 42), new Vector3(3.4f, 0, 41.4f), new Vector3(4, 0, 40), new Vector3(4, 0, 20), new Vector3(4, 0, 0),
        });
        var q = new Vector3(x, 0, z);
        float t = c.FindNearestT(q);
        // Brute force over the curve: the answer is the global nearest, to within a centimetre.
        float bestT = 0, bestD = float.MaxValue;
        // The curve is about 86 m long, so samples lie less than half a millimetre apart, far
        // finer than the tolerance.
        for (int i = 0; i <= 200000; i++)
        {
            float tt = i / 200000f;
            float d = Vector3.Distance(c.GetPoint(tt), q);
            if (d < bestD) { bestD = d; bestT = tt; }
        }
        Assert.True(MathF.Abs(t - bestT) * c.Length < Cm, $"found {t}, brute force {bestT}");
        Assert.Equal(secondBranch, t > 0.5f);
        Assert.Equal(secondBranch, c.GetPoint(t).X > 2f);
    }

    [Fact]
    public void ComponentFollowsItsChildrenInLocalSpaceAndOrientsThem()
    {
        using var host = new HeadlessHost(new HostOptions { DataDirectory = Path.Combine(Path.GetTempPath(), "lh-spl-" + Guid.NewGuid().ToString("N")), LogToConsole = false, Rethrow = true });
        host.Run(() =>
        {
            var root = new GameObject("Road");
            root.Transform.Position = new Vector3(100, 0, 0);
            root.Transform.Rotation = QuaternionUtil.Euler(0, 90, 0);
            var spline = root.AddComponent<Spline>();
            for (int i = 0; i < 3; i++)
            {
                var p = new GameObject("P" + i);
                p.Transform.SetParent(root.Transform, false);
                p.Transform.LocalPosition = new Vector3(0, 0, 10 * i);
            }
            Assert.Equal(20f, spline.Length, 3);
            // Local +Z is world +X after the 90 degree turn.
            Assert.True(Vector3.Distance(spline.GetWorldPoint(0.5f), new Vector3(110, 0, 0)) < Cm);
            // World x 115 is 15 m along the 20 m road, so t = 0.75; the 3 m up and 2 m sideways
            // drop out.
            Assert.Equal(0.75f, spline.FindNearestTWorld(new Vector3(115, 3, 2)), 3);

            // Moving or adding a child must change the length without a rebuild call from here.
            root.Transform.GetChild(2).LocalPosition = new Vector3(0, 0, 30);
            Assert.Equal(30f, spline.Length, 2);

            var extra = new GameObject("P3");
            extra.Transform.SetParent(root.Transform, false);
            extra.Transform.LocalPosition = new Vector3(10, 0, 40);
            Assert.True(spline.Length > 30f);

            // Child 1 has neighbours at local z 0 and 30 on the straight part, so it should face
            // local +Z, which is world +X.
            spline.OrientControlPoint(1);
            Assert.True(Vector3.Dot(root.Transform.GetChild(1).Forward, Vector3.UnitX) > 0.99f);
            Assert.Equal(4, spline.ControlPointCount);
        });
    }
}
