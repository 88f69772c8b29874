using Longhaul.Engine;
using Longhaul.Game;

namespace Longhaul.Game.Tests;

/// <summary>
/// The real game without a window on a temporary data directory, bound to the test's thread, with
/// exceptions rethrown. <see cref="Reopen"/> closes it and starts a new host on the same directory.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    private EngineContext.BindScope scope;
    private readonly bool ownsDirectory;

    public GameTestHost(string? dataDir = null, Action<HostOptions>? configure = null)
    {
        ownsDirectory = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "longhaul-game-test-" + Guid.NewGuid().ToString("N"));
        Configure = configure;
        Host = Start();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; private set; }
    public EngineContext Context => Host.Context;
    private Action<HostOptions>? Configure { get; }

    private HeadlessHost Start()
    {
        var options = new HostOptions { DataDirectory = DataDir, Rethrow = true, LogToConsole = false };
        Configure?.Invoke(options);
        var host = LonghaulGame.CreateHeadless(options);
        scope = host.Context.Bind();
        return host;
    }

    /// <summary>Disposes the host (quit callbacks, stores closed) and starts a fresh one on the same data.</summary>
    public void Reopen()
    {
        Close();
        Host = Start();
    }

    private void Close()
    {
        scope.Dispose();
        Host.Dispose();
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public string DatabasePath => Path.Combine(DataDir, KeyValueDatabase.DefaultFileName);

    public void Dispose()
    {
        Close();
        if (!ownsDirectory) return;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
