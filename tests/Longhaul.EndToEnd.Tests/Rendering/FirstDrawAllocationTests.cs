using Xunit;
using Xunit.Abstractions;

namespace Longhaul.EndToEnd.Tests.Rendering;

/// <summary>
/// Driving on, traffic and scenery come into view for the first time; drawing them must not cost
/// managed memory then (their GPU records are made when they are built or the scene loads).
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FirstDrawAllocationTests
{
    private readonly ITestOutputHelper output;

    public FirstDrawAllocationTests(ITestOutputHelper output) => this.output = output;

    [WindowFact]
    public void Meshes_first_drawn_mid_drive_allocate_nothing_while_drawing()
    {
        var dir = GameProcess.FreshDataDir();
        try
        {
            // Past the runtime's recompiling of hot code before counting; a small window keeps it short.
            var env = new Dictionary<string, string> { ["LONGHAUL_BENCH_WARMUP"] = "500" };
            var r = GameProcess.Run(new[] { "--scene", "Main", "--data-dir", dir, "--no-audio", "--window", "480x270", "--bench-window", "--bench-frames", "200" },
                env, timeoutSeconds: 240);
            output.WriteLine(r.Output);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            string Line(string name) => r.Output.Split('\n').FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal))?.Trim()
                ?? throw new Xunit.Sdk.XunitException($"no '{name}' line in:\n{r.Output}");
            static int Number(string text) => int.Parse(text.Trim().Split(' ')[0].TrimEnd(','), System.Globalization.CultureInfo.InvariantCulture);

            var meshes = Line("meshes first drawn after the opening frames: ");
            int firstDrawn = Number(meshes["meshes first drawn after the opening frames: ".Length..]);
            int metWhileDrawing = Number(meshes[(meshes.IndexOf("first met while drawing: ", StringComparison.Ordinal) + "first met while drawing: ".Length)..]);
            // The drive must really bring new things into view, or the count below proves nothing.
            Assert.True(firstDrawn > 0, meshes);
            Assert.True(metWhileDrawing == 0, meshes);
            var bytes = Line("managed bytes drawing: ");
            Assert.True(long.Parse(bytes["managed bytes drawing: ".Length..], System.Globalization.CultureInfo.InvariantCulture) == 0, bytes);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
