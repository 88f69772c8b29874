/*
 * Tests the managed checks that stand between a font setting and the native loader, and the note
 * that remembers a start that died. The theory builds one bad setting per kind with Make, passes
 * it to FontLocator.Find and expects another, readable font and a single log line. Two further
 * tests feed the checks real fonts and randomly damaged copies of one. The last test calls
 * StartNote in a fixed sequence, where each result depends on what the call before left in the
 * folder. Tests that write files use a folder of their own from NewDir and delete it in finally.
 */
using Longhaul.Engine;
using Longhaul.Engine.Raylib;

namespace Longhaul.EndToEnd.Tests.Pieces;

/// <summary>Font settings that name something other than a sound font file, checked before the native loader sees them.</summary>
public sealed class FontFileTests
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    private static string NewDir()
    {
        var dir = Path.Combine(Path.GetTempPath(), "longhaul-font-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static TheoryData<string> BadFonts() => new() { "text", "random", "zero device", "directory", "cut short", "empty", "header only" };

    /// <summary>
    /// Returns the path to use as the setting. Except for the device, that is custom.ttf inside the
    /// test's folder, so deleting the folder removes it.
    /// </summary>
    private static string Make(string dir, string kind)
    {
        string path = Path.Combine(dir, "custom.ttf");
        var random = new Random(99);
        switch (kind)
        {
            case "text": File.WriteAllText(path, "this is not a font at all\n"); break;
            case "random":
                var junk = new byte[100_000];
                random.NextBytes(junk);
                File.WriteAllBytes(path, junk);
                break;
            // The device supplies zero bytes without end, so code that reads to the end of the
            // file would not finish here.
            case "zero device": return "/dev/zero";
            case "directory": Directory.CreateDirectory(path); break;
            // 5000 bytes reach past the header and table directory, so the offsets still read well
            // while data they point to further on is gone.
            case "cut short": File.WriteAllBytes(path, File.ReadAllBytes(DejaVu)[..5000]); break;
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); break;
            case "header only": File.WriteAllBytes(path, File.ReadAllBytes(DejaVu)[..12]); break;
        }
        return path;
    }

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void ASettingThatIsNotASoundFontFileFallsBackWithOneWarning(string kind)
    {
        Assert.True(File.Exists(DejaVu), "DejaVu Sans is installed with the test tools");
        string dir = NewDir();
        try
        {
            string setting = Make(dir, kind);
            using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false });
            var lines = new List<string>();
            // Subscribed only after the host is built, so messages from its own start are not
            // counted by Assert.Single.
            host.Context.Log.MessageLogged += (_, text) => lines.Add(text);
            string? found = FontLocator.Find(setting, host.Context.Log);
            Assert.NotNull(found);
            Assert.NotEqual(Path.GetFullPath(setting), found);
            // The fallback has to pass the same check; merely returning a different path is not
            // enough.
            Assert.NotNull(FontFile.Read(found!, out _));
            Assert.Single(lines);
            Assert.Contains("cannot be used", lines[0]);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheFontsOnTheMachinePassTheCheck()
    {
        int seen = 0;
        foreach (var f in Directory.EnumerateFiles("/usr/share/fonts", "*.ttf", SearchOption.AllDirectories))
        {
            Assert.True(FontFile.Read(f, out var problem) is not null, $"{f}: {problem}");
            seen++;
        }
        // Without this count an empty folder would pass, since the loop would assert nothing.
        Assert.True(seen > 0, "no TrueType fonts under /usr/share/fonts");
    }

    [Fact]
    public void DamagedCopiesOfARealFontNeverThrowFromTheCheck()
    {
        var original = File.ReadAllBytes(DejaVu);
        var random = new Random(2024);
        int refused = 0;
        for (int n = 0; n < 300; n++)
        {
            // A fresh clone each round keeps damage from piling up across the 300 copies.
            var copy = (byte[])original.Clone();
            // Damage the header and table directory, where every offset the loader follows comes from.
            int flips = random.Next(1, 6);
            // Flips one bit in each of 1 to 5 picks among the first 12 + 16 * 24 = 396 bytes. Two
            // picks may hit the same bit and cancel out, which is one reason the test does not
            // demand that all copies are refused.
            for (int k = 0; k < flips; k++) copy[random.Next(0, 12 + 16 * 24)] ^= (byte)(1 << random.Next(8));
            if (n % 3 == 0) copy = copy[..random.Next(1, copy.Length)];
            if (FontFile.Check(copy) is not null) refused++;
            // The result is ignored on purpose: copies that Check refused are passed in too, and
            // an exception is what would fail the test.
            FontLocator.TryReadMetrics(copy, out _, out _);
        }
        Assert.True(refused > 150, $"only {refused} of 300 damaged copies were refused");
    }

    [Fact]
    public void AStartThatNeverShowedItsFirstFrameIsFollowedByOneWithoutTheFont()
    {
        string dir = NewDir();
        try
        {
            using var host = new HeadlessHost(new HostOptions { DataDirectory = dir, LogToConsole = false });
            var log = host.Context.Log;
            Assert.Equal(DejaVu, StartNote.Begin(dir, DejaVu, log));
            // No first frame: the process died in the font loader.
            Assert.Equal("", StartNote.Begin(dir, DejaVu, log));
            Assert.True(log.Contains("never showed its first frame"));
            // Reached removes the note, so the next Begin no longer sees an unfinished start and
            // hands the font back.
            StartNote.Reached(dir);
            Assert.False(File.Exists(Path.Combine(dir, StartNote.FileName)));
            // Once only: the start after a good one tries the font again.
            Assert.Equal(DejaVu, StartNote.Begin(dir, DejaVu, log));
            Assert.Equal("", StartNote.Begin(dir, "", log));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
