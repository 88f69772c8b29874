using System.Numerics;
using Longhaul.Engine;

namespace Longhaul.Bench;

/// <summary>
/// One physics step of a busy stretch of map: 50 dynamic bodies kept moving on a 20,000-triangle road,
/// 40 kinematic traffic cars moved by their transforms, 300 static boxes, 60 trigger volumes and 40
/// raycasts. Reports the median step time and the bytes allocated per step once warmed up.
/// </summary>
public sealed class PhysicsSuite : IFigureSuite
{
    public string Name => "physics";

    public void Run(FigureWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-physics-" + Environment.ProcessId);
        using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false });
        using var bind = host.Context.Bind();
        var scene = new BusyRoad(host.Context);
        // Warm up through a whole lap of the traffic and the bodies (about 2,400 steps), so every pool and
        // table has met its largest load: after that a step allocates nothing.
        for (int i = 0; i < 3000; i++) scene.Step();

        output.Figure("physics.step.median", Measure.MedianSeconds(scene.Step, iterations: 400, warmup: 100) * 1000.0, "ms");
        output.Figure("physics.step.bytes", Measure.BytesPerCall(scene.Step, iterations: 200), "bytes");
        output.Figure("physics.bodies.awake", scene.AwakeCount(), "bodies");
        output.Figure("physics.triggers.pairs", scene.TriggerStays, "stays per step");
        output.Figure("physics.raycast.hits", scene.RayHits, "of 40");
        var timings = host.Context.Physics.JWorld.DebugTimings;
        output.Figure("physics.library.narrowphase", timings[(int)Jitter2.World.Timings.NarrowPhase], "ms");
        output.Figure("physics.library.solve", timings[(int)Jitter2.World.Timings.Solve], "ms");
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private sealed class BusyRoad
    {
        private const float Dt = 0.02f;
        private const float Half = 200f;
        private readonly PhysicsWorld world;
        private readonly Rigidbody[] dynamics = new Rigidbody[50];
        private readonly Transform[] cars = new Transform[40];
        private readonly float[] carSpeed = new float[40];
        private readonly int roadMask = LayerMask.GetMask("Road");
        public int RayHits;
        public int TriggerStays;

        public BusyRoad(EngineContext ctx)
        {
            world = ctx.Physics;
            var road = new GameObject("Road") { Layer = LayerMask.NameToLayer("Road") };
            road.AddComponent<MeshCollider>().SharedMesh = Grid(100, 4f); // 2 x 100 x 100 = 20,000 triangles
            var buildings = LayerMask.NameToLayer("Buildings");
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject("Building" + i) { Layer = buildings };
                float x = -190f + (i % 20) * 20f;
                float z = (i / 20) < 8 ? -190f + (i / 20) * 10f : 120f + (i / 20 - 8) * 10f;
                go.Transform.Position = new Vector3(x, 3f, z);
                go.AddComponent<BoxCollider>().Size = new Vector3(6f, 6f, 6f);
            }
            var counterGo = new GameObject("Triggers") { Layer = LayerMask.NameToLayer("Trigger") };
            for (int i = 0; i < 60; i++)
            {
                var go = new GameObject("Volume" + i) { Layer = LayerMask.NameToLayer("Trigger") };
                go.Transform.SetParent(counterGo.Transform, false);
                go.Transform.LocalPosition = new Vector3(-195f + i * 6.5f, 2f, (i % 3) * 8f - 8f);
                var box = go.AddComponent<BoxCollider>();
                box.Size = new Vector3(4f, 4f, 12f);
                box.IsTrigger = true;
                go.AddComponent<Counter>();
            }
            var traffic = LayerMask.NameToLayer("Traffic");
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject("Car" + i) { Layer = traffic };
                go.Transform.Position = new Vector3(-Half + i * 10f, 0.8f, (i % 2 == 0) ? -6f : 6f);
                var rb = go.AddComponent<Rigidbody>();
                rb.IsKinematic = true;
                go.AddComponent<BoxCollider>().Size = new Vector3(4.2f, 1.5f, 1.8f);
                var sensor = new GameObject("Player Sensor") { Layer = LayerMask.NameToLayer("Trigger") };
                sensor.Transform.SetParent(go.Transform, false);
                // Ahead of the car and clear of the road surface, as a sensor looking for vehicles is.
                sensor.Transform.LocalPosition = new Vector3(5f, 0.3f, 0);
                var sc = sensor.AddComponent<BoxCollider>();
                sc.Size = new Vector3(6f, 1.6f, 2f);
                sc.IsTrigger = true;
                cars[i] = go.Transform;
                carSpeed[i] = (i % 2 == 0 ? 1f : -1f) * (12f + i % 5);
            }
            var vehicles = LayerMask.NameToLayer("Vehicle");
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("Body" + i) { Layer = vehicles };
                go.Transform.Position = new Vector3(-Half + i * 8f, 0.6f, (i % 2 == 0) ? -14f : 14f);
                var rb = go.AddComponent<Rigidbody>();
                rb.Mass = 1500f;
                rb.SleepThreshold = 0f;
                go.AddComponent<BoxCollider>().Size = new Vector3(4f, 1.2f, 2f);
                dynamics[i] = rb;
            }
        }

        public int AwakeCount()
        {
            int n = 0;
            foreach (var rb in dynamics) if (!rb.IsSleeping) n++;
            return n;
        }

        public void Step()
        {
            // What the game's fixed step does around the physics: traffic moves, vehicles drive, wheels ray down.
            for (int i = 0; i < cars.Length; i++)
            {
                var t = cars[i];
                var p = t.Position;
                p.X += carSpeed[i] * Dt;
                if (p.X > Half) p.X -= 2f * Half;
                else if (p.X < -Half) p.X += 2f * Half;
                t.Position = p;
            }
            for (int i = 0; i < dynamics.Length; i++)
            {
                var rb = dynamics[i];
                var p = rb.Position;
                if (p.X > Half - 5f) rb.Position = new Vector3(-Half + 5f, 0.6f, p.Z);
                var v = rb.Velocity;
                rb.Velocity = new Vector3(8f, v.Y, 0f);
            }
            int hits = 0;
            for (int i = 0; i < 40; i++)
            {
                var origin = cars[i].Position + new Vector3(0, 1f, 0);
                if (Longhaul.Engine.Physics.Raycast(origin, -Vector3.UnitY, out _, 5f, roadMask)) hits++;
            }
            RayHits = hits;
            Counter.Stays = 0;
            world.Step(Dt);
            world.DispatchReports();
            TriggerStays = Counter.Stays;
        }
    }

    /// <summary>Counts the stay reports the volumes get (one bench runs at a time, so a shared count will do).</summary>
    private sealed class Counter : Behaviour
    {
        public static int Stays;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
    }

    private static Mesh Grid(int cells, float cellSize) => Mesh.CreateGrid(cells, cellSize);
}
