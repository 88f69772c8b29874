using Longhaul.Engine;
using Longhaul.Game.Content.WorldMap;

namespace Longhaul.Game.Tests.Content.World;

/// <summary>The driving scene built once on a headless host, before its first frame (as its controller finds it).</summary>
public sealed class MainSceneFixture : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "lh-main-" + Guid.NewGuid().ToString("N"));

    public MainSceneFixture()
    {
        Host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = dir, FrameDelta = 0.02, Rethrow = true, LogToConsole = false });
        Host.LoadScene("Main");
        Model = new MapModel();
    }

    public HeadlessHost Host { get; }
    public MapModel Model { get; }

    public T Run<T>(Func<T> f) => Host.Run(f);

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}

/// <summary>The world's tests share one built scene and run one after another, so they add one build and little load.</summary>
[CollectionDefinition(Name)]
public sealed class WorldCollection : ICollectionFixture<MainSceneFixture>
{
    public const string Name = "World";
}
