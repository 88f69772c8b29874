using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Longhaul.EndToEnd.Tests;

/// <summary>SIGTERM and SIGINT end the game as closing it does: saved, and the database closed cleanly.</summary>
public sealed class SignalTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(2)] // SIGINT (Ctrl+C)
    public void AHeadlessRunStopsCleanlyOnASignal(int signal)
    {
        var dir = GameProcess.FreshDataDir();
        var log = new StringBuilder();
        try
        {
            using var game = GameProcess.StartDirect(new[] { "--headless", "--frames", "100000000", "--data-dir", dir, "--scene", "Proving Ground" },
                new Dictionary<string, string>(), log);
            // A run that ignores the signal must not outlive the test: it would spin for days.
            using var stop = new KillOnExit(game);
            // Running once the database is there and some frames have gone by.
            var wait = Stopwatch.StartNew();
            while (!File.Exists(Path.Combine(dir, "longhaul.db")) && !game.HasExited && wait.Elapsed.TotalSeconds < 60) Thread.Sleep(50);
            Thread.Sleep(1000);
            Assert.False(game.HasExited, "the game ended before the signal: " + log);
            Assert.Equal(0, kill(game.Id, signal));
            Assert.True(game.WaitForExit(60_000), "the game did not stop on the signal");
            game.WaitForExit();
            string output;
            lock (log) output = log.ToString();
            Assert.Equal(0, game.ExitCode);
            Assert.Contains("Stopped after", output);
            // Closed, not killed: the write-ahead log was folded back in and removed.
            Assert.False(File.Exists(Path.Combine(dir, "longhaul.db-wal")), "a -wal file was left: " + output);
            Assert.False(File.Exists(Path.Combine(dir, "longhaul.db-shm")), "a -shm file was left: " + output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>Kills the process when the test leaves, unless it has ended by then.</summary>
internal sealed class KillOnExit(Process process) : IDisposable
{
    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }
}

/// <summary>With or without a sound card, the sound library's own complaints never reach the player's terminal.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioStartTests
{
    [WindowFact]
    public void OpeningTheSoundDeviceLeavesNoAlsaLinesOnTheTerminal()
    {
        var dir = GameProcess.FreshDataDir();
        try
        {
            // No PulseAudio server for this run: the sound library falls back to ALSA, which on a machine
            // without a card complains at length.
            var r = GameProcess.Run(new[] { "--scene", "Empty", "--data-dir", dir, "--window", "320x240", "--frames", "3" },
                new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:/nonexistent/pulse" });
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.DoesNotContain("ALSA lib", r.Output);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
