using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.Core;

/// <summary>
/// A child process saves the drive over and over and is killed (SIGKILL) in the middle of it; each time,
/// the saved game holds one whole save, never half of one and half of the next, and at least the last
/// save the child reported done.
/// </summary>
[Collection(ChildProcessCollection.Name)]
public class SaveGameCrashTests
{
    private const int Runs = 16;

    [Fact]
    public void AKilledSaveLeavesTheOldGameOrTheNewNeverAMix()
    {
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-savecrash-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string child = Path.Combine(AppContext.BaseDirectory, "Longhaul.SaveCrashChild.dll");
        Assert.True(File.Exists(child), child);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";
        var random = new Random(20240305);
        int lastSaved = 0;
        try
        {
            for (int run = 0; run < Runs; run++)
            {
                int lastDone = 0;
                int waitFor = random.Next(1, 40);
                var enough = new ManualResetEventSlim();
                var psi = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                psi.ArgumentList.Add(child);
                psi.ArgumentList.Add(dir);
                using var proc = new Process { StartInfo = psi };
                int seen = 0;
                proc.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is null || !e.Data.StartsWith("done ", StringComparison.Ordinal)) return;
                    Volatile.Write(ref lastDone, int.Parse(e.Data.AsSpan(5), CultureInfo.InvariantCulture));
                    if (++seen >= waitFor) enough.Set();
                };
                proc.ErrorDataReceived += (_, _) => { };
                proc.Start();
                proc.BeginOutputReadLine();
                proc.BeginErrorReadLine();
                Assert.True(enough.Wait(TimeSpan.FromSeconds(60)), "the child stopped saving");
                // Somewhere in the stream of saves, whatever the machine's speed.
                Thread.Sleep(random.Next(0, 4));
                proc.Kill();
                proc.WaitForExit();
                Assert.NotEqual(0, proc.ExitCode);
                int done = Volatile.Read(ref lastDone);

                int k = ReadWholeSave(dir);
                // At least the save reported done is there; at most the one running when it was killed.
                Assert.InRange(k, done, done + 1);
                lastSaved = k;
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Assert.True(lastSaved > 0);
    }

    /// <summary>Opens the saved game as the game would and returns the number of the save it holds, checking every value belongs to it.</summary>
    private static int ReadWholeSave(string dir)
    {
        using var game = new GameTestHost(dir);
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        int k = (int)Prefs.Time;
        Assert.True(k > 0, "nothing saved");
        Assert.Equal(new Vector3(k, 2 * k, 3 * k), Prefs.LastPosition);
        Assert.True(QuaternionUtil.Angle(QuaternionUtil.Euler(0f, k % 360, 0f), Prefs.LastRotation) < 0.01f, $"truck turn of another save than {k}");
        Assert.True(QuaternionUtil.Angle(QuaternionUtil.Euler(0f, (2 * k) % 360, 0f), Prefs.LastTrailerRotation) < 0.01f, $"trailer turn of another save than {k}");
        Assert.Equal("Piece:True:" + k.ToString(CultureInfo.InvariantCulture) + "|", Prefs.NavPercentage);
        Assert.Equal(k / 100000f, Prefs.Fuel);
        return k;
    }
}

/// <summary>Tests that start child processes run on their own, so their start-up load does not slow tests beside them.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ChildProcessCollection
{
    public const string Name = "Child processes";
}
