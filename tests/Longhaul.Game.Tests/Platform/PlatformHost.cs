/*
 * Builds a headless host, binds its context so that tests can use the engine's static calls, and
 * undoes both in reverse order on disposal, deleting the data directory only when this class chose
 * it.
 */
using Longhaul.Engine;

namespace Longhaul.Game.Tests.Platform;

/// <summary>A headless host on a fresh temporary data directory, bound to the test's thread.</summary>
public sealed class PlatformHost : IDisposable
{
    private EngineContext.BindScope scope;
    /// <summary>
    /// True only when no directory was passed in; a caller's directory survives Dispose, so a
    /// second host can open the same data.
    /// </summary>
    private readonly bool ownsDir;

    public PlatformHost(Action<HostOptions>? configure = null, string? dataDir = null)
    {
        ownsDir = dataDir is null;
        DataDir = dataDir ?? NewDataDir();
        var options = new HostOptions { DataDirectory = DataDir, Rethrow = true, LogToConsole = false };
        // Runs after the defaults are set, so a test can override them.
        configure?.Invoke(options);
        Host = new HeadlessHost(options);
        scope = Host.Context.Bind();
    }

    public static string NewDataDir() => Path.Combine(Path.GetTempPath(), "longhaul-platform-" + Guid.NewGuid().ToString("N"));

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    public ScriptedInput Input => Host.Input;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
        if (!ownsDir) return;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
