/*
 * Checks by ear, as it were, that the game's tone arrives at a sound server. The test starts its
 * own PulseAudio with a null sink, records that sink's monitor with parec while the game plays,
 * then turns the bytes into samples and measures them. The order matters: the server's socket must
 * exist before the recorder and the game start, and the recorder runs before the game does.
 * Goertzel then compares the expected pitch with other pitches over the loudest second.
 * PulseFactAttribute skips the test where the tools are missing.
 */
using System.Diagnostics;
using Xunit.Abstractions;

namespace Longhaul.EndToEnd.Tests;

/// <summary>A test that needs a window and a PulseAudio server it can start; skipped with the reason otherwise.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    /// <summary>
    /// The checks run when the attribute is constructed, and the first need that is not met gives
    /// the reason; if Skip stays null the test runs.
    /// </summary>
    public PulseFactAttribute()
    {
        if (GameProcess.WindowSkipReason is { } reason) Skip = reason;
        else if (GameProcess.Which("pulseaudio") is null) Skip = "pulseaudio is not installed, so no sound server can be started for the test.";
        else if (GameProcess.Which("parec") is null) Skip = "parec (pulseaudio-utils) is not installed, so the sound cannot be recorded.";
    }
}

/// <summary>The demo's tone reaches a real sound server: recorded from a null sink's monitor and found by its pitch.</summary>
[Collection(WindowCollection.Name)]
public sealed class SoundTests
{
    /// <summary>
    /// Shared by the recorder's arguments, the window length and the pitch formula. The null sink's
    /// rate is written out separately in its module argument, so change both together.
    /// </summary>
    private const int Rate = 44100;
    private const double ToneHz = 660;
    private readonly ITestOutputHelper output;

    public SoundTests(ITestOutputHelper output) => this.output = output;

    [PulseFact]
    public void Demo_tone_is_heard_on_the_sound_server_at_its_pitch()
    {
        var dir = GameProcess.FreshDataDir();
        var runtime = Path.Combine(dir, "pulse");
        Directory.CreateDirectory(runtime);
        var socket = Path.Combine(runtime, "native");
        Process? server = null, recorder = null;
        try
        {
            // With -n the default startup script is not loaded, so the server has just the null
            // sink and the socket named here and needs no sound card.
            var ps = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[]
            {
                "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
                "--load=module-null-sink sink_name=longhaul_test rate=44100",
                $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1",
            }) ps.ArgumentList.Add(a);
            // Home and runtime folder both point into the test's data directory, which keeps this
            // server apart from one the user may be running.
            ps.Environment["HOME"] = runtime;
            ps.Environment["XDG_RUNTIME_DIR"] = runtime;
            server = Process.Start(ps)!;
            // Both pipes are redirected, so they have to be drained; a full pipe would block the
            // server.
            server.BeginOutputReadLine();
            server.BeginErrorReadLine();
            var wait = Stopwatch.StartNew();
            // A busy machine can take many seconds to bring a sound server up.
            while (!File.Exists(socket) && wait.Elapsed.TotalSeconds < 30 && !server.HasExited) Thread.Sleep(50);
            Assert.True(File.Exists(socket), "the sound server did not start");

            var env = new Dictionary<string, string> { ["PULSE_SERVER"] = "unix:" + socket, ["XDG_RUNTIME_DIR"] = runtime };
            var rs = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-d", "longhaul_test.monitor", "--raw", "--format=s16le", $"--rate={Rate}", "--channels=1" }) rs.ArgumentList.Add(a);
            foreach (var kv in env) rs.Environment[kv.Key] = kv.Value;
            recorder = Process.Start(rs)!;
            // Only stderr is read as lines. Stdout carries raw samples and is copied as bytes,
            // since decoding it as text would corrupt them.
            recorder.BeginErrorReadLine();
            var recorded = new MemoryStream();
            var copy = recorder.StandardOutput.BaseStream.CopyToAsync(recorded);

            var r = GameProcess.Run(new[] { "--scene", "Demo", "--data-dir", dir, "--window", "640x360", "--seconds", "6" }, env);
            output.WriteLine(r.Output);
            Assert.True(r.ExitCode == 0, $"exit code {r.ExitCode}:\n{r.Output}");
            Assert.DoesNotContain("runs silent", r.Output);

            // Killing parec closes its end of the pipe, which lets the copy reach the end of the
            // stream before the buffer is read.
            recorder.Kill();
            recorder.WaitForExit(5000);
            copy.Wait(5000);
            var bytes = recorded.ToArray();
            int n = bytes.Length / 2;
            output.WriteLine($"recorded {n / (double)Rate:0.00} s");
            Assert.True(n > Rate, $"only {n} samples were recorded");
            var samples = new double[n];
            // Little-endian 16-bit samples scaled to -1..1: the bytes 00 80 make 0x8000, which the
            // cast to short turns into -32768, so -1.0.
            for (int i = 0; i < n; i++) samples[i] = (short)(bytes[2 * i] | (bytes[2 * i + 1] << 8)) / 32768.0;

            // The loudest second: the game played for about six, so a slow start on a busy machine still leaves whole seconds of tone.
            int best = 0;
            double bestEnergy = 0;
            // One-second windows start every quarter second (11025 samples). More than Rate
            // samples were asserted above, so at least one window fits.
            for (int s = 0; s + Rate <= n; s += Rate / 4)
            {
                double e = 0;
                for (int i = s; i < s + Rate; i++) e += samples[i] * samples[i];
                if (e > bestEnergy) { bestEnergy = e; best = s; }
            }
            double tone = Goertzel(samples, best, Rate, ToneHz);
            double[] others = { 440, 550, 770, 880, 1320 };
            double rms = Math.Sqrt(bestEnergy / Rate);
            output.WriteLine($"rms {rms:0.000}, {ToneHz} Hz: {tone:0.0000}; " + string.Join(", ", others.Select(f => $"{f} Hz: {Goertzel(samples, best, Rate, f):0.0000}")));
            Assert.True(rms > 0.02, $"the recording is silent (rms {rms:0.0000})");
            Assert.True(tone > 0.03, $"the tone is too weak ({tone:0.0000})");
            // The window is one second long, so whole-number frequencies fall on exact bins and a
            // pure 660 Hz tone leaves almost nothing at the others.
            foreach (var f in others) Assert.True(tone > 20 * Goertzel(samples, best, Rate, f), $"{ToneHz} Hz does not stand out against {f} Hz");
        }
        finally
        {
            // Either entry is null if the test failed before starting it. The processes end first,
            // because the server's files lie in the folder deleted next.
            foreach (var p in new[] { recorder, server })
            {
                if (p is null) continue;
                try { if (!p.HasExited) p.Kill(); p.WaitForExit(5000); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Amplitude of one frequency over a one-second window.</summary>
    private static double Goertzel(double[] x, int start, int length, double hz)
    {
        // Goertzel's recurrence, with a and b holding the last two states. A sine of amplitude A
        // comes out as about A / 2, so the 0.03 limit above means an amplitude of about 0.06.
        double k = 2 * Math.PI * hz / Rate, c = 2 * Math.Cos(k), a = 0, b = 0;
        for (int i = start; i < start + length; i++) (a, b) = (x[i] + c * a - b, a);
        return Math.Sqrt(Math.Max(0, a * a + b * b - c * a * b)) / length;
    }
}
