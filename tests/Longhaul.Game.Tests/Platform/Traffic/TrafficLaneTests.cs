/*
 * Tests TrafficLane as a track measured in metres: PointAt and TangentAt turn a distance into a
 * place and heading, and Project turns a place back into a distance and a gap to the lane. Lanes
 * are built from a road's child points by Road, with or without a Spline, or straight from points
 * by BuildFrom. Project keeps its last position in a hint passed by reference, which starts at -1
 * and must be handed to the next call for the short search to work.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Platform.Splines;
using Longhaul.Game.Platform.Traffic;

namespace Longhaul.Game.Tests.Platform.Traffic;

public class TrafficLaneTests
{
    private static TrafficLane Road(bool reverse, float offset, bool withSpline)
    {
        var go = new GameObject("Road");
        foreach (float z in new[] { 0f, 40f, 100f })
        {
            var p = new GameObject("P");
            p.Transform.SetParent(go.Transform, false);
            p.Transform.LocalPosition = new Vector3(0, 0, z);
        }
        if (withSpline) go.AddComponent<Spline>();
        var lane = go.AddComponent<TrafficLane>();
        lane.reverse = reverse;
        lane.offset = offset;
        // The lane is set up after it was added, so it has to be rebuilt for reverse and offset to
        // count.
        lane.Rebuild();
        return lane;
    }

    /// <summary>
    /// Travelling along +Z, right is +X; a reversed lane runs along -Z, so its right is -X and the
    /// expected x changes sign.
    /// </summary>
    [Theory]
    [InlineData(false, 1.75f, true, 1.75f, 1f)]
    [InlineData(true, 1.75f, true, -1.75f, -1f)]
    [InlineData(false, 0f, false, 0f, 1f)]
    [InlineData(true, 2f, false, -2f, -1f)]
    public void LanesFollowTheirRoadOnTheRightOfTravel(bool reverse, float offset, bool spline, float expectedX, float dirZ)
    {
        using var h = new PlatformHost();
        var lane = Road(reverse, offset, spline);
        Assert.Equal(100f, lane.Length, 0);
        for (float s = 0; s <= 100f; s += 12.5f)
        {
            var p = lane.PointAt(s);
            Assert.Equal(expectedX, p.X, 2);
            Assert.Equal(dirZ, lane.TangentAt(s).Z, 3);
        }
        Assert.Equal(reverse ? 100f : 0f, lane.PointAt(0).Z, 1);
        int hint = -1;
        float at = lane.Project(new Vector3(expectedX + 1f, 0, 30f), ref hint, out float off);
        // A reversed lane counts from the far end, so z = 30 is at 100 - 30 = 70. The gap is 1 in
        // both directions of travel, although the point lies right of one lane and left of the
        // other, so it carries no sign.
        Assert.Equal(reverse ? 70f : 30f, at, 1);
        Assert.Equal(1f, off, 2);
    }

    [Theory]
    [InlineData(-60f)]
    [InlineData(1060f)]
    public void APointBeyondALanesEndStaysFoundAtTheEndWithoutSearchingTheWholeLane(float z)
    {
        using var h = new PlatformHost();
        var lane = new GameObject("Long").AddComponent<TrafficLane>();
        lane.BuildFrom(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 500), new Vector3(0, 0, 1000) }, false);
        int hint = -1;
        float first = lane.Project(new Vector3(5f, 0, z), ref hint, out float off);
        Assert.Equal(z < 0 ? 0f : 1000f, first, 1);
        // A truck standing in the city the lane leaves from, frame after frame.
        for (int i = 0; i < 10; i++)
        {
            // The point drifts by up to 0.9 m but stays past the end, so the result stays clamped
            // there.
            float s = lane.Project(new Vector3(5f, 0, z + i * 0.1f), ref hint, out off);
            Assert.Equal(first, s, 2);
        }
        // Covers the opening call with hint -1 too, which does not add to this counter.
        Assert.Equal(0, lane.WholeSearches);
        // Far along the lane from the hint, the window misses and the lane is searched once.
        float mid = lane.Project(new Vector3(1f, 0, 500f), ref hint, out off);
        Assert.Equal(500f, mid, 1);
        Assert.Equal(1f, off, 2);
        Assert.Equal(1, lane.WholeSearches);
    }

    [Fact]
    public void DistancesAheadWrapOnRingsOnly()
    {
        using var h = new PlatformHost();
        var open = Road(false, 0f, false);
        Assert.Equal(-60f, open.Ahead(80f, 20f), 3);
        var ring = new GameObject("Ring").AddComponent<TrafficLane>();
        ring.BuildFrom(new[] { new Vector3(0, 0, 0), new Vector3(50, 0, 0), new Vector3(50, 0, 50), new Vector3(0, 0, 50) }, true);
        // Read from the lane rather than worked out from the corners; it includes the closing
        // stretch from the last point to the first.
        float L = ring.Length;
        // From 10 m before the seam to 10 m after it is 20 m ahead. Swapped round, the shorter way
        // is backwards, hence -20; an open lane just subtracts, 20 - 80 = -60.
        Assert.Equal(20f, ring.Ahead(L - 10f, 10f), 2);
        Assert.Equal(-20f, ring.Ahead(10f, L - 10f), 2);
        Assert.Equal(5f, ring.Normalize(L + 5f), 2);
    }
}
