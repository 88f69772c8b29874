/*
 * Builds the pause button and the hidden in-game settings panel, and wires both to the components
 * that open, close and switch them. Build makes the button and its PauseMenu first, because the
 * header's buttons and the menu navigator all call into that one instance; the header, a tab row
 * and four page panels of equal size follow. SettingsPage and ControlsPage fill two of the pages
 * with rows, while the Navigation and Garage pages get no content here. A row's control reaches
 * its setting through a SettingMenuButtons component whose Button string names the action, so
 * those strings must be kept exact.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Content.Audio;
using Longhaul.Game.Content.Scenes.Welcome;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;

namespace Longhaul.Game.Content.Scenes.Main;

/// <summary>
/// The in-game panel "UI/SettingsPanel" (header with tabs, the settings and controls pages, and the
/// groups the job market and the garage fill) and the pause button "UI/Pause".
/// </summary>
internal static class MainSettingsPanel
{
    /// <summary>
    /// Step is the distance from one row's top to the next: the row height and a gap of 4. Each
    /// page starts at y = -10 and subtracts Step per row, as y runs negative going down.
    /// </summary>
    private const float W = 620f, Step = MenuWidgets.RowHeight + 4;

    public static void Build(MainSceneBuild b)
    {
        var ui = b.Ui;
        var round = MenuWidgets.Round;

        // Made before the button because MenuEnable needs its game object, and hidden at once so
        // that it does not dim the drive.
        var menuNav = ui.Panel("MenuNav", Place.Fill(), new Color(0f, 0f, 0f, 0.55f));
        menuNav.Rect.GameObject.SetActive(false);

        // Top left beside "Quit": the dashboard's navigation picture fills the top-right corner.
        var pauseButton = ui.Button("Pause", Place.TopLeft(160, -20, 96, 96), null, null, SpriteKit.Pause(), Color.White);
        var pauseGo = pauseButton.GameObject;
        var menu = pauseGo.AddComponent<MenuEnable>();
        menu.song = Resources.Load<AudioClip>(SoundNames.MenuSong);
        menu.MenuNav = menuNav.Rect.GameObject;
        var pause = pauseGo.AddComponent<PauseMenu>();
        pauseButton.OnClick.AddListener(pause.Open);

        // One size for every page's layout, shrunk whole when a larger interface scale leaves fewer units.
        var panel = ui.Panel("SettingsPanel", Place.Center(0, 0, 1740, 1020), MenuWidgets.Panel, round);
        var panelGo = panel.Rect.GameObject;
        panelGo.AddComponent<FitToParent>().margin = 10f;
        // PauseMenu was made with the button, before this panel existed. Its Open is already a
        // click listener by now, but it runs only on a click, so the late assignment is in time.
        pause.panel = panelGo;

        var header = panel.Panel("Header", Place.TopStrip(0, 110), new Color(1, 1, 1, 0.05f), round);
        // The header is packed by hand with gaps of 20. From the right edge, Resume covers 20 to
        // 230, coins 250 to 590 and levels 610 to 790; from the left, gest covers 20 to 440 and
        // Quit 460 to 700. Widening one means moving its neighbours.
        var coins = header.Panel("coins", Place.TopRight(-250, -15, 340, 80), new Color(1, 1, 1, 0.08f), round);
        coins.Label("Balance", Place.Fill(16, 4, 10, 4), "", 34, TextAnchor.MiddleLeft);
        var levels = header.Panel("levels", Place.TopRight(-610, -15, 180, 80), new Color(1, 1, 1, 0.08f), round);
        levels.Label("Title", Place.Left(10, 0, 70, 60), "Lvl", 30, TextAnchor.MiddleLeft, MenuWidgets.Accent);
        levels.Label("LvlVal", Place.Fill(80, 4, 10, 4), "", 34, TextAnchor.MiddleLeft);
        var gest = header.Panel("gest", Place.TopLeft(20, -15, 420, 80), new Color(1, 1, 1, 0.08f), round);
        gest.Label("Icon", Place.Left(10, 0, 60, 60), "\u263A", 44);
        var name = gest.Label("Name", Place.Fill(76, 4, 10, 4), "", 34, TextAnchor.MiddleLeft);
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 18;
        name.ResizeTextMaxSize = 34;
        MenuText.Plain(name, "");
        header.Button("Resume", Place.TopRight(-20, -15, 210, 80), "Resume", pause.Close, round, MenuWidgets.Accent, 32);
        header.Button("Quit", Place.TopLeft(460, -15, 240, 80), "Main menu", pause.QuitToMenu, round, MenuWidgets.ButtonColor, 30);

        var tabs = panel.Node("Tabs", Place.TopStrip(-116, 64));
        var tb = new UiBuilder(tabs);

        // All four pages cover the same rectangle, so only one should be active at a time. The top
        // inset of 186 clears the tab strip, which starts 116 down and is 64 high, ending at 180.
        var nav = panel.Panel("Navigation", Place.Fill(20, 16, 20, 186));
        var settings = panel.Panel("Settings", Place.Fill(20, 16, 20, 186));
        var controls = panel.Panel("Controls", Place.Fill(20, 16, 20, 186));
        var garage = panel.Panel("Garage", Place.Fill(20, 16, 20, 186));

        // The menu switch sits on the header, where the job board's prompt finds it.
        var change = header.Rect.GameObject.AddComponent<MenuChange>();
        change.settings = settings.Rect.GameObject;
        change.nav = nav.Rect.GameObject;
        change.controls = controls.Rect.GameObject;
        change.garage = garage.Rect.GameObject;
        string[] names = { "Navigation", "Settings", "Controls", "Garage" };
        string[] labels = { "Job & profile", "Settings", "Controls", "Garage" };
        // names and labels are matched by index: the name is the key given to OnMenuChanged, the
        // label only the caption. The buttons land at x = 20, 320, 620 and 920.
        for (int i = 0; i < names.Length; i++)
        {
            // The copy belongs to one pass of the loop, so each click handler keeps its own tab. A
            // handler reading names[i] would find i at 4 by the time of a click, past the end of
            // the array.
            string tab = names[i];
            var button = tb.Button(tab, Place.TopLeft(20 + i * 300, 0, 280, 60), labels[i], () => change.OnMenuChanged(tab), round, MenuWidgets.ButtonColor, 30);
            // The Garage tab gets a second listener that refreshes the list. The inner "Garage"
            // object is looked up at click time because it is not there yet while this method
            // runs.
            if (tab == "Garage") button.OnClick.AddListener(() => SceneCalls.Call(change.garage?.Transform.Find("Garage")?.GameObject, "SetList"));
        }

        SettingsPage(settings);
        ControlsPage(controls);

        // Takes the same four pages as MenuChange above, so a page that is added or replaced has
        // to be set in both.
        var onEnable = panelGo.AddComponent<OnSettingsEnable>();
        onEnable.settings = settings.Rect.GameObject;
        onEnable.nav = nav.Rect.GameObject;
        onEnable.controls = controls.Rect.GameObject;
        onEnable.garage = garage.Rect.GameObject;
        panelGo.SetActive(false);

        // The navigator sits on the canvas root, not on the panel, which starts inactive. Back is
        // paired with Close for the panel, and Open is the fallback when no such pair applies.
        var root = ui.Rect.GameObject;
        var navigator = root.AddComponent<MenuNavigator>();
        navigator.navigateRoot = false;
        navigator.scopes.Add(panelGo);
        navigator.backs.Add((panelGo, pause.Close));
        navigator.fallbackBack = pause.Open;
        root.AddComponent<DesktopSettingsApplier>();
    }

    private static void SettingsPage(UiBuilder page)
    {
        float y = -10;
        // Action names go by position: "100" gets Res100, "75" gets Res75, "50" gets Res50.
        // Reorder the options and the actions together.
        Bind(MenuWidgets.ToggleRow(page, "Resolution", "Resolution", new[] { ("100", "100%"), ("75", "75%"), ("50", "50%") }, 10, y, W, 1), "Res100", "Res75", "Res50");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(page, "Graphics", "Graphics", new[] { ("High", "High"), ("Medium", "Medium"), ("Low", "Low") }, 10, y, W, 0), "QualityHigh", "QualityMedium", "QualityLow");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(page, "Shadows", "Shadows", OnOff, 10, y, W, 0), "ShadowOn", "ShadowOff");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(page, "Grass", "Grass", OnOff, 10, y, W, 0), "GrassOn", "GrassOff");
        y -= Step;
        // This row's actions are called ColorOn and ColorOff, not after the row.
        Bind(MenuWidgets.ToggleRow(page, "ImageEffects", "Image effects", OnOff, 10, y, W, 1), "ColorOn", "ColorOff");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(page, "Bloom", "Bloom", OnOff, 10, y, W, 1), "BloomOn", "BloomOff");
        y -= Step;
        var sound = MenuWidgets.SliderRow(page, "Sound", "Sound", 10, y, W, 0f, 1f, 1f);
        BindSlider(sound, "Sound");
        y -= Step;
        // Laid out by hand because the row holds a push button: the title takes the left 34% and
        // the button 36% to 98%. It listens to OnClick, as there is no value to change.
        var timeRow = page.Node("Clock", Place.TopLeft(10, y, W, MenuWidgets.RowHeight));
        var time = new UiBuilder(timeRow).Button("Time", Place.Stretch(new Vector2(0.36f, 0.08f), new Vector2(0.98f, 0.92f), Vector2.Zero, Vector2.Zero), "Clock +1 hour", null, MenuWidgets.Round, MenuWidgets.ButtonColor, 26);
        new UiBuilder(timeRow).Label("Title", Place.Stretch(new Vector2(0, 0), new Vector2(0.34f, 1), Vector2.Zero, Vector2.Zero), "Time of day", 28, TextAnchor.MiddleLeft);
        var tc = time.GameObject.AddComponent<SettingMenuButtons>();
        tc.Button = "Time";
        time.OnClick.AddListener(tc.OnClicked);
        // The second column starts at 660, clear of the first, which ends at 10 + 620 = 630.
        MenuWidgets.DesktopRows(page, 660, -10, W);
    }

    private static void ControlsPage(UiBuilder page)
    {
        float y = -10;
        Bind(MenuWidgets.ToggleRow(page, "Controllers", "Steering", new[] { ("Button", "Buttons"), ("Tilt", "Tilt"), ("Steering", "Wheel") }, 10, y, W, 2), "ControllerButton", "ControllerTilt", "ControllerSteer");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(page, "Gear", "Gearbox", new[] { ("Auto", "Automatic"), ("Manual", "Manual") }, 10, y, W, 0), "GearAutomatic", "GearManual");
        y -= Step;
        BindSlider(MenuWidgets.SliderRow(page, "Sensitivity", "Sensitivity", 10, y, W, -0.5f, 0.5f, 0f), "Sensitivity");
        y -= Step;
        MenuWidgets.PadAndKeys(page, 10, y, W, 660, 760);
    }

    private static readonly (string, string)[] OnOff = { ("On", "On"), ("Off", "Off") };

    private static void Bind(Toggle[] toggles, params string[] actions)
    {
        // Needs at least one action per toggle; with fewer, the indexing below throws. Surplus
        // actions would be ignored.
        for (int i = 0; i < toggles.Length; i++)
        {
            var s = toggles[i].GameObject.AddComponent<SettingMenuButtons>();
            s.Button = actions[i];
            // The new value is dropped, so OnClicked has only its Button and what it reads for
            // itself to go by.
            toggles[i].OnValueChanged.AddListener(_ => s.OnClicked());
        }
    }

    private static void BindSlider(Slider slider, string action)
    {
        var s = slider.GameObject.AddComponent<SettingMenuButtons>();
        s.Button = action;
        slider.OnValueChanged.AddListener(_ => s.OnClicked());
    }
}
