using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;
using Longhaul.Game.Garage;
using Longhaul.Game.Jobs;

namespace Longhaul.Game.Tests.PlayThrough;

/// <summary>
/// Where the delivery bays lie in the driving scene: a trailer can only come to stand reversed in one by
/// backing, never by a pass nose first along the way in.
/// </summary>
public class ParkingBayLayoutTests
{
    /// <summary>Truck and trailer nose to tail: less room than this behind a bay leaves no turn into it head first.</summary>
    private const float RigLength = 20f;

    /// <summary>Distance from the bay's middle at which the parking completes (95 % precision).</summary>
    private static readonly float CompleteAt = MathF.Sqrt(ParkSpot.Reach * (1f - ParkSpot.Complete / 100f));

    [Fact]
    public void EveryCitysBayIsBackedIntoFromTheYardAndLiesOffTheWayIn()
    {
        using var h = new GameTestHost();
        h.Host.LoadScene("Main");
        h.Step(2);
        var map = new MapModel();
        var problems = new List<string>();
        foreach (var city in Enum.GetValues<Custom.Cities>())
        {
            var y = map.Cities[city];
            var area = GameObject.Find("Areas/DeliverAreas/" + city)!;
            var park = area.Transform.Find("ParkPoint")!;
            var box = area.GetComponent<BoxCollider>()!;
            Vector2 Frame(Vector3 p) => new(Vector3.Dot(p - y.YardCentre, y.Right), Vector3.Dot(p - y.YardCentre, y.Out));
            var centre = Frame(park.Position);
            var fwd = Vector3.Normalize(park.Forward with { Y = 0 });
            // A trailer reversed in faces the bay's mouth: the mouth looks towards the gate.
            if (Vector3.Dot(fwd, y.Out) < 0.99f) problems.Add($"{city}: the bay faces {fwd}, not away from the gate");
            float half = WorldResources.BaySize.Z * 0.5f, side = WorldResources.BaySize.X * 0.5f;
            var back = centre + new Vector2(0, half);
            float behind = MapModel.YardDepth * 0.5f - back.Y;
            if (behind < 0 || behind >= RigLength) problems.Add($"{city}: {behind:0.0} m of yard behind the bay");
            if (MathF.Abs(centre.X) + side > MapModel.YardWidth * 0.5f) problems.Add($"{city}: the bay is off the yard's side");
            // Inside the yard's delivery area, where the parking panel shows.
            foreach (var corner in new[] { new Vector3(-side, 0, -half), new Vector3(side, 0, -half), new Vector3(-side, 0, half), new Vector3(side, 0, half) })
            {
                var local = area.Transform.InverseTransformPoint(park.TransformPoint(corner)) - box.Center;
                if (MathF.Abs(local.X) > box.Size.X * 0.5f || MathF.Abs(local.Z) > box.Size.Z * 0.5f) problems.Add($"{city}: the bay's corner {corner} lies outside the delivery area");
            }
            // The way in never brings a trailer's middle within completing distance of the bay's.
            float nearest = map.EnterPoints(city).Min(p => Vector2.Distance(Frame(p), centre));
            if (nearest < CompleteAt + half) problems.Add($"{city}: the way in passes {nearest:0.0} m from the bay's middle");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
