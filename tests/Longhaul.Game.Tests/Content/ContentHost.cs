using Longhaul.Engine;
using Longhaul.Game;

namespace Longhaul.Game.Tests.Content;

/// <summary>The real game's registrations on a headless host with a throw-away data folder, bound to the test's thread.</summary>
public sealed class ContentHost : IDisposable
{
    private readonly EngineContext.BindScope scope;

    public ContentHost()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "longhaul-content-" + Guid.NewGuid().ToString("N"));
        Host = LonghaulGame.CreateHeadless(new HostOptions { DataDirectory = DataDir, Rethrow = true, LogToConsole = false });
        scope = Host.Context.Bind();
    }

    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public EngineContext Context => Host.Context;

    public GameObject Template(string path) =>
        Context.Resources.Load<GameObject>(path) ?? throw new InvalidOperationException($"No template \"{path}\".");

    /// <summary>A live copy of a template in an empty scene.</summary>
    public GameObject Spawn(string path)
    {
        if (!Context.Scenes.ActiveScene.IsLive || Context.Scenes.ActiveScene.Name != "Empty") Host.LoadScene("Empty");
        return EngineObject.Instantiate(Template(path));
    }

    public void Dispose()
    {
        scope.Dispose();
        Host.Dispose();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
