using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Scenes.Main;
using Longhaul.Game.Core;
using Longhaul.Game.Garage;
using Longhaul.Game.Tests.Core;

namespace Longhaul.Game.Tests.Garage;

/// <summary>
/// The scene controller's fixture scene (a real truck, trailer and <see cref="Init"/>) with the real
/// garage panels and stage added, the pause menu open on the garage tab, a profile balance label and
/// the on-screen debug line.
/// </summary>
public sealed class GarageScene : IDisposable
{
    public const string BalancePath = "UI/SettingsPanel/Navigation/Panel/Profile/Panel/Balance";

    public GarageScene(Action<HostOptions>? configure = null) => Core = new CoreScene(configure: configure);

    public CoreScene Core { get; }
    public HeadlessHost Host => Core.Host;
    public Init Init => Core.Init;

    public TruckList List => Find("UI/SettingsPanel/Garage/Garage").GetComponent<TruckList>()!;
    public TruckDetail Detail => Find("UI/SettingsPanel/Garage/TruckDetail").GetComponent<TruckDetail>()!;

    /// <summary>Loads the scene, runs its first frame and opens the menu on the garage.</summary>
    public GarageScene Load()
    {
        // A running game past its first start: the tutorial's overlay would take the clicks.
        Prefs.FirstRun = false;
        Prefs.SetTruckBought("Renault");
        Prefs.SetTruckBought("CurtainSide");
        Core.Load();
        var ui = GameObject.Find("UI")!;
        var assets = GameObject.Find("Assets")!;
        var canvas = new UiBuilder(ui.Transform);
        var menu = canvas.Panel("SettingsPanel", Place.Fill());
        menu.Panel("Navigation", Place.Fill()).Panel("Panel", Place.Fill()).Panel("Profile", Place.Fill()).Panel("Panel", Place.Fill())
            .Label("Balance", Place.Fill(), "", 30);
        canvas.Label("debug", Place.Top(0, 0, 800, 50), "", 24).GameObject.SetActive(false);
        MainGaragePanels.Build(canvas, assets);
        MainGaragePanels.Attach(ui.Transform, assets.Transform, Camera.Main!);
        Find("UI/SettingsPanel/Garage").SetActive(true);
        Host.Step(1);
        return this;
    }

    public GameObject Find(string path) => GameObject.Find(path) ?? throw new InvalidOperationException("No " + path);

    public Transform Card(string name) => List.TruckContent.Find(name) ?? throw new InvalidOperationException("No card " + name);

    public Transform TrailerCard(string name) => List.TrailerContent.Find(name) ?? throw new InvalidOperationException("No trailer card " + name);

    public bool Active(string path) => Find(path).ActiveSelf;

    public string Text(string path) => Find(path).GetComponent<Text>()!.Value;

    /// <summary>A real click at the centre of a widget, and the frame it lands in.</summary>
    public void Click(string path)
    {
        Host.Click(path);
        Host.Step(1);
    }

    public void Dispose() => Core.Dispose();
}
