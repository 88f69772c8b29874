namespace Longhaul.Engine.Raylib;

/// <summary>
/// A note in the data directory written as a windowed start begins and removed once its first frame
/// is shown. A native font loader can crash on a file that passed every check; when the last start
/// with a custom font never reached its first frame, the next start goes without that font once.
/// </summary>
public static class StartNote
{
    public const string FileName = "window.starting";

    /// <summary>
    /// Notes this start and returns the font setting to use: the setting itself, or "" when the
    /// previous start with this same font never reached its first frame (said in one warning).
    /// </summary>
    public static string Begin(string dataDirectory, string fontSetting, EngineLog log)
    {
        string path = Path.Combine(dataDirectory, FileName);
        string? previous = null;
        try
        {
            if (File.Exists(path) && new FileInfo(path).Length <= 8192) previous = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        string use = fontSetting;
        if (!string.IsNullOrEmpty(fontSetting) && previous == "font=" + fontSetting)
        {
            use = "";
            log.Warning($"The last start with the font '{fontSetting}' never showed its first frame; starting once without it.");
        }
        try
        {
            File.WriteAllText(path, "font=" + use);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return use;
    }

    /// <summary>The first frame is on the screen: this start went well.</summary>
    public static void Reached(string dataDirectory)
    {
        try
        {
            File.Delete(Path.Combine(dataDirectory, FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
