using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Tests.Content.World;
using Longhaul.Game.World;

namespace Longhaul.Game.Tests.Cameras;

/// <summary>
/// The chase camera is kept out of what is solid on "Buildings". In the driving world a tunnel's roof,
/// walls and portal faces must be there for it, or at a portal the camera ends up inside the hill.
/// </summary>
[Collection(WorldCollection.Name)]
public class TunnelSolidTests(MainSceneFixture f)
{
    [Fact]
    public void EveryTunnelsRoofWallsAndPortalFacesStopTheCamerasSweep()
    {
        var problems = f.Run(() =>
        {
            var list = new List<string>();
            int mask = LayerMask.GetMask("Buildings");
            var tubes = new List<Transform>();
            foreach (var tr in GameObject.FindObjectsOfType<Transform>(true))
            {
                if (tr.GameObject.Name == "TunnelLamp" && tr.Parent is { } tube && !tubes.Contains(tube)) tubes.Add(tube);
            }
            int volumes = GameObject.FindObjectsOfType<TunnelEnterExit>(true).Length;
            if (tubes.Count != volumes) list.Add($"{tubes.Count} bores for {volumes} tunnel volumes");
            if (tubes.Count < 2) list.Add($"only {tubes.Count} tunnels");
            foreach (var tube in tubes)
            {
                // Switched-off sections keep their colliders out of the world: look at each one switched on.
                var section = tube.Parent!.GameObject;
                while (section.Transform.Parent is { } up && up.GameObject.Name != "Map") section = up.GameObject;
                bool was = section.ActiveSelf;
                section.SetActive(true);
                Physics.SyncTransforms();
                string name = section.Name;
                void Expect(Vector3 from, Vector3 dir, float within, string what)
                {
                    if (!Physics.SphereCast(from, 0.5f, dir, out _, within, mask, QueryTriggerInteraction.Ignore))
                        list.Add($"{name}: nothing solid {what} within {within} m of {from}");
                }
                // The lamps hang on the bore's axis, 6.85 m over the road.
                var lamps = new List<Vector3>();
                var portals = new List<Transform>();
                foreach (var c in tube.Children)
                {
                    if (c.GameObject.Name == "TunnelLamp") lamps.Add(c.Position);
                    else if (c.GameObject.Name.StartsWith("TunnelPortal", StringComparison.Ordinal)) portals.Add(c);
                }
                if (lamps.Count < 3 || portals.Count != 2) list.Add($"{name}: {lamps.Count} lamps, {portals.Count} portals");
                for (int i = 1; i + 1 < lamps.Count; i++)
                {
                    var along = Vector3.Normalize(lamps[i + 1] - lamps[i - 1]);
                    var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along));
                    var mid = lamps[i] - Vector3.UnitY * 3.35f;
                    Expect(mid, Vector3.UnitY, 4f, "overhead");
                    Expect(mid, right, 10f, "to the right");
                    Expect(mid, -right, 10f, "to the left");
                }
                // Above the opening, 3 m out in front of each portal, looking back in: its face.
                foreach (var p in portals)
                {
                    var outward = Vector3.Transform(Vector3.UnitZ, p.Rotation);
                    Expect(p.Position + outward * 3f + Vector3.UnitY * 8f, -outward, 4f, "in the portal's face");
                }
                section.SetActive(was);
            }
            return list;
        });
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
