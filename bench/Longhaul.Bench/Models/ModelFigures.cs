/*
 * Loads the game's model and sound resources in one timed pass, then puts a copy of each truck,
 * trailer and traffic model into an empty scene and counts its parts. The timed pass comes first
 * because it is meant to include building the templates; the later loads ask for the same paths
 * again. Props and sounds count towards the time only.
 */
using System.Diagnostics;
using Longhaul.Engine;
using Longhaul.Game;

namespace Longhaul.Bench.Models;

/// <summary>Build time of every model and sound, and the objects and triangles of each instance.</summary>
public sealed class ModelFigures : IFigureSuite
{
    public string Name => "models";

    public void Run(FigureWriter output)
    {
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-models-" + Guid.NewGuid().ToString("N"));
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, LogToConsole = false });
        using var scope = host.Context.Bind();
        var paths = host.Context.Resources.Paths.Where(p => p.StartsWith("Truck/") || p.StartsWith("Trailer/") || p.StartsWith("Traffic/")
            || p.StartsWith("Props/") || p.StartsWith("Sounds/")).ToArray();
        var sw = Stopwatch.StartNew();
        foreach (var p in paths) host.Context.Resources.Load<object>(p);
        output.Figure("models.build_all", sw.Elapsed.TotalMilliseconds, "ms (" + paths.Length + " templates)");
        host.LoadScene("Empty");
        foreach (var p in paths)
        {
            if (!(p.StartsWith("Truck/") || p.StartsWith("Trailer/") || p.StartsWith("Traffic/")) || p.StartsWith("Truck/Colors")) continue;
            var go = EngineObject.Instantiate(host.Context.Resources.Load<GameObject>(p)!);
            int objects = 0, tris = 0;
            // Visits the transform and its descendants depth first. A node without a mesh adds one
            // object and no triangles.
            void Walk(Transform t)
            {
                objects++;
                tris += t.GameObject.GetComponent<MeshFilter>()?.SharedMesh?.TriangleCount ?? 0;
                for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i));
            }
            Walk(go.Transform);
            // Turns a path into a dotted figure name, so Truck/Daf would print as
            // models.Truck.Daf.objects.
            output.Figure("models." + p.Trim().Replace('/', '.') + ".objects", objects, "");
            output.Figure("models." + p.Trim().Replace('/', '.') + ".triangles", tris, "");
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
