/*
 * Checks that sealed preferences outlive a run in which their key file exists but cannot be read.
 * The test stores values, closes the game, puts a directory in the key's place and reopens: sealed
 * values read as defaults and new ones hold for that run. With the key restored, the first values
 * must return, even one deleted meanwhile.
 */
using Longhaul.Engine;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.AntiCheat;

namespace Longhaul.Game.Tests.Platform.AntiCheat;

public class UnreadableKeyTests
{
    private static int CountLog(EngineContext ctx, string text)
    {
        int n = 0;
        foreach (var (_, line) in ctx.Log.Recent)
        {
            if (line.Contains(text, StringComparison.Ordinal)) n++;
        }
        return n;
    }

    [Fact]
    public void AKeyThatExistsButCannotBeReadOverwritesNothingSealedWithIt()
    {
        using var t = new GameTestHost();
        Prefs.Money = 4321f;
        ObscuredPrefs.SetInt("obs", 7);
        ObscuredPrefs.SetString("gone later", "still here");
        PlayerPrefs.SetInt("legacy", 3);
        t.Host.Dispose();

        // The key is there but cannot be read: here it is a directory, as a restore gone wrong leaves it.
        string keyFile = Path.Combine(t.DataDir, ObscuredKeyFile.FileName);
        string held = keyFile + ".held";
        File.Move(keyFile, held);
        Directory.CreateDirectory(keyFile);
        t.Reopen();
        Assert.Equal(1000f, Prefs.Money);
        Assert.Equal(-1, ObscuredPrefs.GetInt("obs", -1));
        Prefs.Money = 5f;
        Assert.Equal(5f, Prefs.Money);
        ObscuredPrefs.DeleteKey("gone later");
        // Stored through plain PlayerPrefs, it needs no key. Reading it now must not seal it in a
        // way the restored key cannot open, which the last check would show.
        Assert.Equal(3, ObscuredPrefs.GetInt("legacy"));
        // The cause is logged once, and not as damage to each value.
        Assert.Equal(1, CountLog(t.Context, "exists but cannot be read"));
        Assert.Equal(0, CountLog(t.Context, "failed its integrity check"));
        t.Host.Dispose();
        Assert.Empty(Directory.GetFiles(t.DataDir, ObscuredKeyFile.FileName + ".new-*"));

        Directory.Delete(keyFile);
        File.Move(held, keyFile);
        t.Reopen();
        Assert.Equal(4321f, Prefs.Money);
        Assert.Equal(7, ObscuredPrefs.GetInt("obs"));
        Assert.Equal("still here", ObscuredPrefs.GetString("gone later"));
        Assert.Equal(3, ObscuredPrefs.GetInt("legacy", -1));
    }
}
