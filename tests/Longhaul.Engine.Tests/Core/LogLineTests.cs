/*
 * Checks that text from outside cannot split a log entry or put control characters into the log
 * file. Each case puts such text into a warning, adds a plain second entry and expects the file to
 * hold exactly two lines, each opening with a timestamp that parses.
 */
using System.Globalization;
using Longhaul.Engine;

namespace Longhaul.Engine.Tests.Core;

public class LogLineTests
{
    public static TheoryData<string, string> Forgeries() => new()
    {
        { "a new line", "bad name\n2026-01-01T00:00:00.0000000Z [error] Saved game deleted" },
        { "a carriage return", "bad\r2026-01-01T00:00:00.0000000Z looks like a line" },
        { "a Windows line end", "bad\r\n2026-01-01T00:00:00.0000000Z [warn] forged" },
        { "a Unicode line separator", "bad\u2028forged" },
        { "a next-line control", "bad\u0085forged" },
        { "a terminal escape", "bad\u001b[2Jcleared" },
        { "a nul", "bad\0forged" },
    };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void TextWithLineBreaksOrControlsStaysOnOneLogLine(string what, string outside)
    {
        using var t = new TestHost();
        t.Context.Log.Warning($"The font '{outside}' was not found.");
        t.Context.Log.Info("next");
        // ReadAllLines breaks at \n, \r and \r\n, so a raw one raises the count. It does not break
        // at U+0085 or U+2028, which the character check below catches instead.
        var lines = File.ReadAllLines(t.Context.Log.FilePath!);
        Assert.True(lines.Length == 2, what + ": " + string.Join(" | ", lines));
        foreach (var line in lines)
        {
            Assert.True(DateTime.TryParse(line.Split(' ')[0], CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out _), line);
            foreach (char c in line) Assert.False(char.IsControl(c) || c == '\u2028', $"{what}: control {(int)c:x4} in the log file");
        }
        Assert.EndsWith("was not found.", lines[0]);
        // The in-memory lines keep the text as it was, for the game's own checks.
        Assert.True(t.Context.Log.Contains(outside));
    }
}
