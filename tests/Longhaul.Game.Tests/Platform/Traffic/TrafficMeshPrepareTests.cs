using Longhaul.Engine;
using Longhaul.Game.Platform.Traffic;

namespace Longhaul.Game.Tests.Platform.Traffic;

/// <summary>
/// The window uploads a mesh the first time it is drawn, which costs managed memory in that frame.
/// Traffic is built up front and shown later, so its vehicles hand their meshes to the backend when
/// they are made: none of their renderers may reach a frame unprepared.
/// </summary>
public sealed class TrafficMeshPrepareTests
{
    /// <summary>Records what was prepared, and every drawn renderer that was not.</summary>
    private sealed class RecordingBackend : IRenderBackend
    {
        public readonly HashSet<Mesh> Prepared = new();
        public readonly List<string> DrawnUnprepared = new();
        public int Frames;

        public void Prepare(MeshRenderer renderer)
        {
            if (renderer.DrawnMesh is { } m) Prepared.Add(m);
        }

        public void RenderFrame(EngineContext context)
        {
            Frames++;
            var regs = context.Render.Renderers;
            for (int i = 0; i < regs.Count; i++)
            {
                var r = regs[i];
                if (r.DrawnMesh is not { } m || Prepared.Contains(m)) continue;
                if (IsTraffic(r.Transform)) DrawnUnprepared.Add($"{r.GameObject.Name} ({m.Name}) in frame {Frames}");
            }
        }

        private static bool IsTraffic(Transform t)
        {
            for (var p = t; p is not null; p = p.Parent)
            {
                if (p.GameObject.Name == TrafficSpawner.ContainerName) return true;
            }
            return false;
        }

        public void RenderCamera(EngineContext context, Camera camera) { }

        public bool RenderToCubemap(EngineContext context, Camera camera, Cubemap cubemap, int faceMask) => false;
    }

    [Fact]
    public void Every_vehicle_and_trailer_mesh_is_prepared_when_built_and_before_it_is_drawn()
    {
        using var g = new GameTestHost(configure: o => o.FrameDelta = 1.0 / 30.0);
        var backend = new RecordingBackend();
        g.Context.Render.Backend = backend;
        var truck = new GameObject("Truck");
        var lane = TrafficLane.Circle("Inner", 150f, false);
        truck.Transform.SetPositionAndRotation(lane.PointAt(100f), QuaternionUtil.LookRotation(lane.TangentAt(100f)));
        var spawnerGo = new GameObject("TrafficSpawner");
        spawnerGo.Transform.SetParent(truck.Transform, false);
        var spawner = spawnerGo.AddComponent<TrafficSpawner>();
        spawner.vehicleCount = 24;
        g.Host.Step();

        var vehicles = spawner.Vehicles;
        Assert.NotEmpty(vehicles);
        Assert.Contains(vehicles, v => v.trailer is not null);
        int meshes = 0;
        foreach (var v in vehicles)
        {
            // Lamp groups switched off by day are meshes too: they come on at night, mid-drive.
            var all = v.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToList();
            if (v.trailer is not null) all.AddRange(v.trailer.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            foreach (var r in all)
            {
                if (r.DrawnMesh is not { } m) continue;
                meshes++;
                Assert.True(backend.Prepared.Contains(m), $"{v.Name}: {r.GameObject.Name} ({m.Name}) was not prepared");
            }
        }
        Assert.True(meshes > vehicles.Count, $"only {meshes} meshes over {vehicles.Count} vehicles");

        // Vehicles drive in and out of the truck's surroundings for a while: each shown one was ready.
        for (int f = 0; f < 30 * 20; f++) g.Host.Step();
        Assert.True(spawner.ActiveCount > 0);
        Assert.True(backend.Frames > 30 * 20);
        Assert.Empty(backend.DrawnUnprepared);
    }
}
