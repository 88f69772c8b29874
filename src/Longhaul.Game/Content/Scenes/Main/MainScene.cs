using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// The driving scene "Main". The fixed roots are made here; each subsystem fills its own part from
/// its own builder, so the world, the panels and the controllers can grow apart without touching
/// one another's files. Order: world, then the UI panels, then the controllers that find them.
/// </summary>
public static class MainScene
{
    public const string Name = "Main";

    internal static void Register(EngineContext ctx) => ctx.Scenes.Register(Name, Build);

    private static IEnumerable<float> Build(Scene scene)
    {
        var b = new MainSceneBuild();
        foreach (float p in MainWorld.Build(b)) yield return p * 0.8f;

        MainDashboard.Build(b);
        MainControls.Build(b);
        MainCorePanels.Build(b);
        MainSettingsPanel.Build(b);
        MainJobPanels.Build(b);
        MainGaragePanels.Build(b);
        MainServicePanels.Build(b);
        MainAdObjects.Build(b);
        yield return 0.9f;

        MainControllers.Attach(b);
        yield return 1f;
    }
}

/// <summary>The roots of the driving scene being built, handed to every part's builder.</summary>
public sealed class MainSceneBuild
{
    public MainSceneBuild()
    {
        Camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera.AddComponent<Camera>();
        Truck = new GameObject("Truck");
        Map = new GameObject("Map");
        MapCities = Child(Map, "Cities");
        LoadMap = Child(Map, "LoadMap");
        Areas = new GameObject("Areas");
        SpawnPoints = Child(Areas, "SpawnPoints");
        DeliverAreas = Child(Areas, "DeliverAreas");
        AreaCities = Child(Areas, "Cities");
        Assets = new GameObject("Assets");
        TrafficCars = new GameObject("TrafficCarsContainer");
        Ui = UiBuilder.Canvas("UI");
    }

    /// <summary>The main camera (tag "MainCamera"); the driving scene's controller sits on it.</summary>
    public GameObject Camera { get; }
    public GameObject Truck { get; }
    public GameObject Map { get; }
    public GameObject MapCities { get; }
    public GameObject LoadMap { get; }
    public GameObject Areas { get; }
    public GameObject SpawnPoints { get; }
    public GameObject DeliverAreas { get; }
    public GameObject AreaCities { get; }
    public GameObject Assets { get; }
    public GameObject TrafficCars { get; }

    /// <summary>The "UI" canvas root.</summary>
    public UiBuilder Ui { get; }

    public static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }
}
