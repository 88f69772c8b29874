using Longhaul.Engine;
using Longhaul.Game;
using Longhaul.Testing;

namespace Longhaul.Game.Tests;

/// <summary>The real game's registrations on the shared headless fixture, with template helpers.</summary>
public sealed class ContentHost : HeadlessTestHost
{
    public ContentHost() : base(LonghaulGame.CreateHeadless, prefix: "longhaul-content-")
    {
    }

    public GameObject Template(string path) =>
        Context.Resources.Load<GameObject>(path) ?? throw new InvalidOperationException($"No template \"{path}\".");

    /// <summary>A live copy of a template in an empty scene.</summary>
    public GameObject Spawn(string path)
    {
        if (!Context.Scenes.ActiveScene.IsLive || Context.Scenes.ActiveScene.Name != "Empty") Host.LoadScene("Empty");
        return EngineObject.Instantiate(Template(path));
    }
}
