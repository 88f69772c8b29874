using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Driving;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// The service panel "UI/RepairGas" of stations and the road service (offer text, pay and watch buttons,
/// a close button), the road-assistance menu "UI/RescueMenu" with `RescueTruck` (offer, pay, watch,
/// close), which the core panels' "UI/Tow Button" opens. Both panels wait hidden.
/// </summary>
internal static class MainServicePanels
{
    private static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    private static readonly Color Window = new(0.08f, 0.09f, 0.12f, 0.95f);
    private static readonly Color PayColor = new(0.12f, 0.5f, 0.2f, 0.95f);
    private static readonly Color VideoColor = new(0.15f, 0.35f, 0.7f, 0.95f);
    private static readonly Color CloseColor = new(0.5f, 0.1f, 0.08f, 0.95f);

    public static void Build(MainSceneBuild b) => Build(b.Ui);

    public static void Build(UiBuilder ui)
    {
        BuildServicePanel(ui);
        // "UI/Tow Button" is one of the core panels; it opens this menu by its ShowUI.
        BuildRescueMenu(ui);
    }

    private static void BuildServicePanel(UiBuilder ui)
    {
        var panel = ui.Panel("RepairGas", Place.Fill(), Dim);
        var sp = panel.Rect.GameObject.AddComponent<ServicePanel>();
        var bg = panel.Panel("Bg", Place.Center(0, 0, 900, 520), Window, SpriteKit.RoundedRect(64, 64, 18));
        sp.text = bg.Label("Text", Place.Fill(40, 150, 40, 40), "", 34);
        sp.pay = bg.Button("Pay", Place.Bottom(-200, 40, 340, 90), "Pay", sprite: SpriteKit.RoundedRect(64, 64, 18), color: PayColor, fontSize: 32);
        sp.payText = sp.pay.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        sp.watch = bg.Button("Watch", Place.Bottom(200, 40, 340, 90), ServicePanel.WatchVideo, sprite: SpriteKit.RoundedRect(64, 64, 18), color: VideoColor, fontSize: 32);
        sp.watchText = sp.watch.Transform.Find("Text")!.GameObject.GetComponent<Text>();
        bg.Button("Close", Place.TopRight(-10, -10, 70, 70), "X", sp.Close, SpriteKit.Circle(128), CloseColor, 34);
        panel.Rect.GameObject.SetActive(false);
    }

    private static void BuildRescueMenu(UiBuilder ui)
    {
        var menu = ui.Panel("RescueMenu", Place.Fill(), Dim);
        var rescue = menu.Rect.GameObject.AddComponent<RescueTruck>();
        var window = menu.Panel("Window", Place.Center(0, 0, 900, 520), Window, SpriteKit.RoundedRect(64, 64, 18));
        window.Label("Text", Place.Fill(40, 150, 40, 40), "", 34);
        window.Button("Yes", Place.Bottom(-200, 40, 340, 90), "Pay", () => rescue.Rescue(false), SpriteKit.RoundedRect(64, 64, 18), PayColor, 32);
        window.Button("Video", Place.Bottom(200, 40, 340, 90), ServicePanel.WatchVideo, rescue.Video, SpriteKit.RoundedRect(64, 64, 18), VideoColor, 32);
        window.Button("Close", Place.TopRight(-10, -10, 70, 70), "X", rescue.HideUI, SpriteKit.Circle(128), CloseColor, 34);
        menu.Rect.GameObject.SetActive(false);
    }
}
