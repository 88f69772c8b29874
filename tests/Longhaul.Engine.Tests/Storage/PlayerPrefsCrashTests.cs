using System.Diagnostics;
using System.Globalization;
using Longhaul.Engine;
using Microsoft.Data.Sqlite;

namespace Longhaul.Engine.Tests.Storage;

/// <summary>
/// A child process writes into the plain store and is killed (SIGKILL) at random moments; after each
/// kill the file must pass SQLite's integrity check and hold every write the child reported done.
/// </summary>
public class PlayerPrefsCrashTests
{
    private const int Runs = 100;
    private const int Padding = 200;

    [Fact]
    public void KilledWritersLoseNoCommittedWriteAndNeverCorruptTheFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-crash-" + Guid.NewGuid().ToString("N"));
        // A child killed while starting may not have made the folder yet; the check still looks in it.
        Directory.CreateDirectory(dir);
        string child = Path.Combine(AppContext.BaseDirectory, "Longhaul.StoreCrashChild.dll");
        Assert.True(File.Exists(child), child);
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p ? p : "dotnet";
        var random = new Random(20240305);
        var committed = new List<(int Run, int Index)>();
        int runsWithWrites = 0;
        int awaited = 0;
        try
        {
            for (int run = 0; run < Runs; run++)
            {
                var lines = new List<string>();
                var ready = new ManualResetEventSlim();
                var enoughDone = new ManualResetEventSlim();
                // Kill after a random number of reported writes plus a random pause, so the moment is
                // random within the write stream however loaded the machine is.
                int waitFor = random.Next(0, 60);
                int done = 0;
                var psi = new ProcessStartInfo(dotnet)
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                    UseShellExecute = false,
                };
                psi.ArgumentList.Add(child);
                psi.ArgumentList.Add(dir);
                psi.ArgumentList.Add(run.ToString(CultureInfo.InvariantCulture));
                using var proc = new Process { StartInfo = psi };
                proc.OutputDataReceived += (_, e) =>
                {
                    if (e.Data is null) return;
                    lock (lines) lines.Add(e.Data);
                    if (e.Data == "ready") ready.Set();
                    else if (++done >= waitFor) enoughDone.Set();
                };
                proc.ErrorDataReceived += (_, _) => { };
                proc.Start();
                proc.BeginOutputReadLine();
                proc.BeginErrorReadLine();
                // Most kills land among the writes; some during start-up, while the file is opened.
                if (random.Next(5) == 0)
                {
                    Thread.Sleep(random.Next(0, 120));
                }
                else
                {
                    Assert.True(ready.Wait(TimeSpan.FromSeconds(120)), "the child never became ready");
                    if (waitFor > 0) Assert.True(enoughDone.Wait(TimeSpan.FromSeconds(120)), "the child stopped writing");
                    awaited += waitFor;
                    Thread.Sleep(random.Next(0, 15));
                }
                proc.Kill();
                proc.WaitForExit();
                Assert.NotEqual(0, proc.ExitCode);

                int lastDone = -1;
                lock (lines)
                {
                    foreach (var line in lines)
                    {
                        if (!line.StartsWith("done ", StringComparison.Ordinal)) continue;
                        var parts = line.AsSpan(5).ToString().Split('.');
                        Assert.Equal(run, int.Parse(parts[0], CultureInfo.InvariantCulture));
                        int index = int.Parse(parts[1], CultureInfo.InvariantCulture);
                        committed.Add((run, index));
                        lastDone = index;
                    }
                }
                if (lastDone >= 0) runsWithWrites++;
                Verify(dir, committed, run, lastDone);
            }
        }
        finally
        {
            try
            {
                Directory.Delete(dir, true);
            }
            catch (IOException)
            {
            }
        }
        Assert.True(runsWithWrites >= Runs / 2, $"only {runsWithWrites} runs wrote anything");
        Assert.True(committed.Count >= awaited, $"only {committed.Count} writes committed of {awaited} seen");
    }

    private static void Verify(string dir, List<(int Run, int Index)> committed, int run, int lastDone)
    {
        Assert.Empty(Directory.GetFiles(dir, "*.corrupt-*"));
        string file = Path.Combine(dir, KeyValueDatabase.DefaultFileName);
        if (!File.Exists(file))
        {
            Assert.Empty(committed);
            return;
        }
        var rows = new Dictionary<string, object>(StringComparer.Ordinal);
        // Read-write, as the game opens it: only a writer can recover a journal that a kill during start-up left.
        using (var c = new SqliteConnection($"Data Source={file};Mode=ReadWrite;Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check;";
            Assert.Equal("ok", cmd.ExecuteScalar() as string);
            cmd.CommandText = "SELECT name FROM sqlite_master WHERE name = 'plain';";
            if (cmd.ExecuteScalar() is null)
            {
                Assert.Empty(committed);
                return;
            }
            cmd.CommandText = "SELECT key, value FROM plain;";
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows[r.GetString(0)] = r.GetValue(1);
        }
        var pad = new string('x', Padding);
        foreach (var (rn, i) in committed)
        {
            string id = rn.ToString(CultureInfo.InvariantCulture) + "." + i.ToString(CultureInfo.InvariantCulture);
            Assert.True(rows.TryGetValue("i" + id, out var iv), $"lost write i{id}");
            Assert.Equal((long)i, iv);
            Assert.Equal(id + pad[..(i % Padding)], rows["s" + id]);
            if (i % 7 == 3) Assert.False(rows.ContainsKey("f" + id), $"deleted f{id} came back");
            else Assert.Equal(i * 0.5, rows["f" + id]);
        }
        if (lastDone >= 0)
        {
            // The last key was written after the final reported write at the latest by one round.
            var last = ((string)rows["last"]).Split('.');
            Assert.Equal(run, int.Parse(last[0], CultureInfo.InvariantCulture));
            int lastStored = int.Parse(last[1], CultureInfo.InvariantCulture);
            Assert.InRange(lastStored, lastDone, lastDone + 1);
        }
    }
}
