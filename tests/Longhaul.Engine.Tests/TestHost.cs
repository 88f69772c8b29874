using Longhaul.Engine;

namespace Longhaul.Engine.Tests;

/// <summary>A headless host on a fresh temporary data directory, with exceptions rethrown.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(Action<HostOptions>? configure = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "longhaul-test-" + Guid.NewGuid().ToString("N"));
        var options = new HostOptions { DataDirectory = DataDir, Rethrow = true, LogToConsole = false };
        configure?.Invoke(options);
        Host = new HeadlessHost(options);
        Scope = Host.Context.Bind();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;
    private EngineContext.BindScope Scope { get; }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Scope.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
    }
}
