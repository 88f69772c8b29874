/*
 * Times reads and writes of the saved game through Prefs and PlayerPrefs, on a headless game host
 * bound to the calling code. The first pass takes reads, bytes per read and writes with the
 * default journal sync; the second repeats only the writes, on a new directory with
 * StorageSync.Normal. Both passes share Writes, so their figures differ only in the suffix of the
 * name and the sync setting.
 */
using Longhaul.Engine;
using Longhaul.Game;
using Longhaul.Game.Core;

namespace Longhaul.Bench;

/// <summary>
/// The saved game's stores: reads from the mirrors, writes committed to the database file on disk.
/// Writes are also timed with the journal synced less often, to show what FULL costs.
/// </summary>
public sealed class PrefsSuite : IFigureSuite
{
    public string Name => "prefs";

    public void Run(FigureWriter output)
    {
        // A folder on the disk the game would use (not a memory file system), removed afterwards.
        string dir = Path.Combine(Path.GetTempPath(), "longhaul-bench-prefs-" + Guid.NewGuid().ToString("N"));
        try
        {
            Measured(dir, output, "");
            string dir2 = dir + "-normal";
            try
            {
                WritesOnly(dir2, output, ".sync_normal", StorageSync.Normal);
            }
            finally
            {
                // Runs even if the second pass throws, and after WritesOnly has disposed its host.
                TryDelete(dir2);
            }
        }
        finally
        {
            TryDelete(dir);
        }
    }

    private static void Measured(string dir, FigureWriter output, string suffix)
    {
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, LogToConsole = false });
        using var _ = host.Context.Bind();
        // Values are stored first, so the reads below find an entry for these keys.
        Prefs.Money = 1234f;
        Prefs.Fuel = 0.5f;
        PlayerPrefs.SetInt("width", 1920);
        PlayerPrefs.SetFloat("steerx", 0.3f);

        // The reads add into sink, and the test at the end uses it, so the reads are not dead code
        // that could be optimised away.
        float sink = 0;
        output.Figure("prefs.money_read" + suffix, Measure.MedianSecondsBatched(() => sink += Prefs.Money) * 1e6, "us");
        output.Figure("prefs.fuel_read" + suffix, Measure.MedianSecondsBatched(() => sink += Prefs.Fuel) * 1e6, "us");
        output.Figure("prefs.playerprefs_int_read" + suffix, Measure.MedianSecondsBatched(() => sink += PlayerPrefs.GetInt("width")) * 1e9, "ns");
        output.Figure("prefs.playerprefs_float_read" + suffix, Measure.MedianSecondsBatched(() => sink += PlayerPrefs.GetFloat("steerx")) * 1e9, "ns");

        output.Figure("prefs.money_read_bytes", Measure.BytesPerCall(() => sink += Prefs.Money, 10_000), "bytes");
        output.Figure("prefs.fuel_read_bytes", Measure.BytesPerCall(() => sink += Prefs.Fuel, 10_000), "bytes");
        output.Figure("prefs.level_read_bytes", Measure.BytesPerCall(() => sink += Prefs.Level, 10_000), "bytes");
        output.Figure("prefs.playerprefs_read_bytes", Measure.BytesPerCall(() => sink += PlayerPrefs.GetInt("width") + PlayerPrefs.GetFloat("steerx"), 10_000), "bytes");

        Writes(output, suffix);
        if (sink == float.MinValue) Console.WriteLine(sink);
    }

    private static void WritesOnly(string dir, FigureWriter output, string suffix, StorageSync sync)
    {
        using var host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, LogToConsole = false, StorageSync = sync });
        // This is a real variable named _, not a discard: the binding lasts to the end of the
        // method and is released before the host.
        using var _ = host.Context.Bind();
        Writes(output, suffix);
    }

    private static void Writes(FigureWriter output, string suffix)
    {
        // A new value every call, so each write is a real commit.
        float money = 0;
        int n = 0;
        output.Figure("prefs.money_write" + suffix, Measure.MedianSeconds(() => Prefs.Money = money += 1.5f, 400, 50) * 1e3, "ms");
        // The sum carries on from the money loop. After 450 calls of 1.5 it stands at 675, where a
        // float still resolves steps of 0.001, so each call stores a different fraction, kept
        // below 1 by the remainder.
        output.Figure("prefs.fuel_write" + suffix, Measure.MedianSeconds(() => Prefs.Fuel = (money += 0.001f) % 1f, 400, 50) * 1e3, "ms");
        output.Figure("prefs.playerprefs_write" + suffix, Measure.MedianSeconds(() => PlayerPrefs.SetInt("Count", n++), 400, 50) * 1e3, "ms");
    }

    private static void TryDelete(string dir)
    {
        try
        {
            // The check covers a pass that failed before its directory was created.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }
}
