using System.Diagnostics;

namespace Longhaul.Engine;

public enum RuntimePlatform
{
    LinuxPlayer,
    WindowsPlayer,
    OSXPlayer,
    Android,
}

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}

/// <summary>Per-context application state behind the <see cref="Application"/> facade.</summary>
public sealed class ApplicationState
{
    private readonly EngineContext ctx;

    internal ApplicationState(EngineContext ctx) => this.ctx = ctx;

    public string Identifier { get; set; } = "com.longhaul.game";
    public string Version { get; set; } = "1.0.0";
    public int TargetFrameRate { get; set; } = -1;
    // Volatile: a signal handler's thread may ask for the quit.
    private volatile bool quitRequested;

    public bool QuitRequested => quitRequested;
    public bool IsFocused { get; set; } = true;

    /// <summary>Whether the game keeps running while its window is out of focus; false pauses it (the player's setting).</summary>
    public bool RunInBackground { get; set; }

    /// <summary>Addresses asked to be opened; the window host hands them to the desktop.</summary>
    public List<string> OpenedUrls { get; } = new();

    /// <summary>Opens the address with the desktop's opener; set to null in tests to only record it.</summary>
    public Action<string>? UrlOpener { get; set; } = DesktopOpen;

    public event Action? Quitting;

    internal void RequestQuit() => quitRequested = true;

    internal void RunQuitting() => Quitting?.Invoke();

    internal void OpenUrl(string url)
    {
        // Only web addresses leave the game; anything else could start a program or open a file.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            ctx.Log.Warning($"Refused to open a non-web address: {url}");
            return;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        try
        {
            UrlOpener?.Invoke(uri.AbsoluteUri);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            ctx.Log.Warning($"Could not open {uri.AbsoluteUri}: {e.Message}");
        }
    }

    private static void DesktopOpen(string url)
    {
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        // The address travels as one argument; no shell ever sees it.
        var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
        psi.ArgumentList.Add(url);
        using var _ = Process.Start(psi);
    }
}

/// <summary>Application facade: identifier, platform, frame-rate target, URLs and quitting.</summary>
public static class Application
{
    private static ApplicationState S => EngineContext.Current.App;

    public static string Identifier => S.Identifier;
    public static string Version => S.Version;
    public static bool IsEditor => false;
    public static bool IsMobilePlatform => false;
    public static RuntimePlatform Platform =>
        OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer : RuntimePlatform.LinuxPlayer;

    public static NetworkReachability InternetReachability =>
        EngineContext.Current.Options.Online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    public static bool IsFocused => S.IsFocused;

    public static bool RunInBackground { get => S.RunInBackground; set => S.RunInBackground = value; }

    public static string PersistentDataPath => EngineContext.Current.Prefs.DataDirectory;

    public static void OpenURL(string url) => S.OpenUrl(url);

    public static void Quit() => S.RequestQuit();

    public static event Action? Quitting
    {
        add => S.Quitting += value;
        remove => S.Quitting -= value;
    }
}
