/*
 * Checks that an exported save ends up readable and writable by its owner alone, whether the
 * export creates the file or writes over one that others could read.
 */
using System.Text.Json;
using Longhaul.Game.Core;

namespace Longhaul.Game.Tests.App;

public class SaveExportTests
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheExportIsReadableByItsOwnerOnly(bool fileAlreadyThere)
    {
        if (OperatingSystem.IsWindows()) return;
        using var t = new GameTestHost();
        Prefs.Money = 4321.5f;
        t.Host.Dispose();
        string file = Path.Combine(t.DataDir, "export.json");
        if (fileAlreadyThere)
        {
            // 100,000 characters are there first, so if old text stayed behind a shorter export,
            // the JSON parse below would fail on it.
            File.WriteAllText(file, new string('z', 100_000));
            File.SetUnixFileMode(file, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }
        Assert.Equal(0, Longhaul.SaveTools.ExportSave(t.DataDir, file, new StringWriter(), new StringWriter()));
        Assert.Equal(OwnerOnly, File.GetUnixFileMode(file));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        Assert.True(doc.RootElement.GetProperty("obscured").EnumerateObject().Any());
    }
}
