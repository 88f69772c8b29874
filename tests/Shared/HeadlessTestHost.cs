using Longhaul.Engine;

namespace Longhaul.Testing;

/// <summary>
/// The one headless-host fixture of the test projects: a host on a throw-away data folder (or a given
/// one, which is then kept), bound to the test's thread, with exceptions rethrown and the console log
/// off. <paramref name="create"/> makes the host (the game's own registrations, or a bare engine).
/// </summary>
public class HeadlessTestHost : IDisposable
{
    private readonly Func<HostOptions, HeadlessHost> create;
    private readonly bool ownsDirectory;
    private EngineContext.BindScope scope;

    public HeadlessTestHost(Func<HostOptions, HeadlessHost>? create = null, string? dataDir = null, Action<HostOptions>? configure = null, string prefix = "longhaul-test-")
    {
        this.create = create ?? (o => new HeadlessHost(o));
        ownsDirectory = dataDir is null;
        DataDir = dataDir ?? NewDataDir(prefix);
        Configure = configure;
        Host = Start();
    }

    public static string NewDataDir(string prefix = "longhaul-test-") => Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));

    public string DataDir { get; }
    public HeadlessHost Host { get; private set; }
    public EngineContext Context => Host.Context;
    public ScriptedInput Input => Host.Input;
    public string DatabasePath => Path.Combine(DataDir, KeyValueDatabase.DefaultFileName);
    private Action<HostOptions>? Configure { get; }

    private HeadlessHost Start()
    {
        var options = new HostOptions { DataDirectory = DataDir, Rethrow = true, LogToConsole = false };
        Configure?.Invoke(options);
        var host = create(options);
        scope = host.Context.Bind();
        return host;
    }

    public void Step(int frames = 1) => Host.Step(frames);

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

    public void Dispose()
    {
        Close();
        GC.SuppressFinalize(this);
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
