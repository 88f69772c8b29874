/*
 * Builds the whole menu tree in code under one canvas and returns the two objects the scene still
 * needs. Build calls one method for each region, in drawing order, and then makes the links that
 * cross regions: the side panel receives the two settings pages, and the navigator receives the
 * dialogs. Most buttons and controls only pass an action name to a component such as
 * WelcomeButtons or settingscriptformenu, while short closures show and hide layers. Object names
 * matter, as "UI/Options", "LoadScreen" and "Bg/RenderCam" are looked up by path at run time.
 * Dialogs are hidden and shown again, not rebuilt.
 */
using System.Numerics;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Menus;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Content.Scenes.Welcome;

/// <summary>The welcome menu's canvas "UI": header, menu column, leaderboard, options and the dialogs.</summary>
internal static class WelcomeUi
{
    /// <summary>
    /// WelcomeScene adds the font warm-up to Root and hands RowTemplate to WelcomeInit as its user
    /// row.
    /// </summary>
    public sealed class Parts
    {
        public required GameObject Root;
        public required GameObject RowTemplate;
    }

    private static Sprite Round => MenuWidgets.Round;

    public static Parts Build()
    {
        var ui = UiBuilder.Canvas("UI");
        var root = ui.Rect.GameObject;

        Header(ui);
        Menu(ui);
        var side = SidePanel(ui);
        var row = LeaderBoard(ui);
        // Dialogs after the panels: later objects draw over earlier ones and take the clicks first.
        var options = Options(ui, out var settingsPage, out var controlsPage);
        // The side panel has to be made before the dialog to lie beneath it, so its links to the
        // pages can only be filled in now.
        side.Settingpanel = settingsPage;
        side.ControlPanel = controlsPage;

        var signing = ui.Panel("Signing", Place.BottomRight(-30, 30, 420, 70), MenuWidgets.Panel, Round);
        signing.Label("Text", Place.Fill(10), "Signing in...", 28);
        // Only the text of this notice is drawn: its backing image is switched off, and the whole
        // object stays hidden until something activates it.
        signing.Rect.GameObject.GetComponent<Image>()!.Enabled = false;
        signing.Rect.GameObject.SetActive(false);

        var enter = EnterName(ui);
        var vote = Vote(ui);
        var quality = Quality(ui);
        // Made after the other dialogs, so that it covers them when it is shown.
        var load = LoadScreen(ui);

        var debug = ui.Label("debug", Place.Bottom(0, 10, 1200, 40), "", 24);
        debug.GameObject.SetActive(false);

        var nav = root.AddComponent<MenuNavigator>();
        // All five full-screen layers are scopes, but only options, quality and vote also get a
        // back action, which hides them. The loading screen and the name dialog have none
        // registered, so a new dialog that may be dismissed needs an entry in both lists.
        nav.scopes.Add(load);
        nav.scopes.Add(enter);
        nav.scopes.Add(quality);
        nav.scopes.Add(vote);
        nav.scopes.Add(options);
        nav.backs.Add((options, () => options.SetActive(false)));
        nav.backs.Add((quality, () => quality.SetActive(false)));
        nav.backs.Add((vote, () => vote.SetActive(false)));
        // Active is read when the action runs, not while the menu is built, so a platform chosen
        // later is the one used.
        nav.fallbackBack = () => SocialPlatform.Active.CloseScreens();
        root.AddComponent<DesktopSettingsApplier>();
        return new Parts { Root = root, RowTemplate = row };
    }

    private static void Header(UiBuilder ui)
    {
        var h = ui.Panel("Header", Place.TopStrip(0, 110), new Color(0.05f, 0.06f, 0.08f, 0.85f));
        var gest = h.Panel("gest", Place.TopLeft(30, -15, 420, 80), new Color(1, 1, 1, 0.08f), Round);
        gest.Label("Icon", Place.Left(10, 0, 60, 60), "\u263A", 44);
        // The left inset of 80 clears the icon, which starts at 10 and is 60 wide.
        var name = gest.Label("Name", Place.Fill(80, 4, 10, 4), "Guest", 36, TextAnchor.MiddleLeft);
        // Twenty wide letters still fit on one line.
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 18;
        name.ResizeTextMaxSize = 36;
        MenuText.Plain(name, "Guest");
        var levels = h.Panel("levels", Place.TopLeft(470, -15, 180, 80), new Color(1, 1, 1, 0.08f), Round);
        levels.Label("Title", Place.Left(10, 0, 80, 60), "Lvl", 30, TextAnchor.MiddleLeft, MenuWidgets.Accent);
        levels.Label("LvlVal", Place.Fill(90, 4, 10, 4), "1", 36, TextAnchor.MiddleLeft);
    }

    private static void Menu(UiBuilder ui)
    {
        var m = ui.Panel("Menu", Place.TopLeft(50, -140, 480, 600));
        // The top value repeats the panel's own offset of 140; move both together.
        var fitMenu = m.Rect.GameObject.AddComponent<FitToCanvas>();
        fitMenu.top = 140f;
        fitMenu.height = 580f;
        float y = 0;
        // Stacks the buttons by lowering the captured y by the height plus 10, so the order of the
        // calls is the order on screen: Play at 0, Achievements at -120, LeaderBoard at -200, down
        // to Quit at -520. A named action goes through WelcomeButtons and extra is called
        // directly; if both are given, both are attached, the named action first.
        void Add(string name, string label, string? action, Action? extra = null, float height = 70f, Color? color = null, int size = 34)
        {
            var b = m.Button(name, Place.TopLeft(0, y, 460, height), label, null, Round, color ?? MenuWidgets.ButtonColor, size);
            if (action is not null)
            {
                var wb = b.GameObject.AddComponent<WelcomeButtons>();
                wb.Button = action;
                b.OnClick.AddListener(wb.OnClick);
            }
            if (extra is not null) b.OnClick.AddListener(extra);
            y -= height + 10f;
        }
        Add("Play", "PLAY", "Play", null, 110f, MenuWidgets.Accent, 52);
        Add("Achievements", "Achievements", "Achievements");
        Add("LeaderBoard", "Leaderboard", "LeaderBoard");
        // The options dialog does not exist yet when this button is made, so it is looked up at
        // each click; if it is not found the click does nothing.
        Add("Settings", "Settings", null, () => GameObject.Find("UI/Options")?.SetActive(true));
        Add("Facebook", "Our page", "Facebook");
        // The instance is read at click time as well, and a null one makes the click do nothing.
        Add("Rate", "Rate the game", null, () => settinpanel.Instansh?.Rate());
        Add("Quit", "Quit", null, Application.Quit);
    }

    private static settinpanel SidePanel(UiBuilder ui)
    {
        var side = ui.Panel("SidePanel", Place.TopRight(-30, -15, 560, 80), new Color(1, 1, 1, 0.08f), Round);
        side.Label("Icon", Place.Left(14, 0, 50, 50), "\u20AC", 40, TextAnchor.MiddleCenter, MenuWidgets.Accent);
        // The right inset of 260 leaves room for the coin button, which takes 240 plus a margin of
        // 8.
        var mony = side.Label("Mony", Place.Fill(70, 4, 260, 4), "0", 36, TextAnchor.MiddleLeft);
        // Only the money label is set here; Build supplies the two page references once the
        // options dialog exists.
        var panel = side.Rect.GameObject.AddComponent<settinpanel>();
        panel.Mony = mony;
        var freeCoins = side.Button("FreeCoins", Place.Right(-8, 0, 240, 64), "Free coins", panel.AddFreeCoins, Round, new Color(0.2f, 0.55f, 0.25f, 1f), 28);
        // With adverts off the coins come at once, and the button says so.
        freeCoins.Transform.Find("Text")?.GameObject.AddComponent<Ads.RewardCaption>();
        return panel;
    }

    private static GameObject Options(UiBuilder ui, out GameObject settingsPage, out GameObject controlsPage)
    {
        var (layer, box) = MenuWidgets.Dialog(ui, "Options", 1260, 700);
        var tabs = box.Node("Tabs", Place.TopStrip(-10, 70));
        var t = new UiBuilder(tabs);
        // The tab switcher sits on the dialog's layer, and its fields are filled below once the
        // marks and pages exist.
        var sw = layer.AddComponent<WelcomSetting>();
        var settingsTab = t.Button("SettingsTab", Place.TopLeft(30, 0, 280, 60), "Settings", null, Round, MenuWidgets.ButtonColor);
        var controlsTab = t.Button("ControlsTab", Place.TopLeft(330, 0, 280, 60), "Controls", null, Round, MenuWidgets.ButtonColor);
        // Each mark is a thin bar with the x and width of its tab, placed 60 down, which is the
        // tab's height. Moving a tab means moving its mark.
        var sMark = t.Image("SettingsMark", Place.TopLeft(30, -60, 280, 6), null, MenuWidgets.Accent);
        var cMark = t.Image("ControlsMark", Place.TopLeft(330, -60, 280, 6), null, MenuWidgets.Accent);
        // The dialog opens on the settings page. No tab change is raised while building, so this
        // mark and the controls page are switched off by hand and must agree with each other.
        cMark.GameObject.SetActive(false);
        box.Button("Close", Place.TopRight(-20, -10, 200, 60), "Close", () => layer.SetActive(false), Round, MenuWidgets.ButtonColor);

        var sp = box.Panel("Settings", Place.Fill(20, 20, 20, 90));
        var cp = box.Panel("Controls", Place.Fill(20, 20, 20, 90));
        // Despite their names, settings and controls hold the tab marks; Settingpanel and
        // ContarolPanel hold the pages.
        sw.settings = sMark.GameObject;
        sw.controls = cMark.GameObject;
        sw.Settingpanel = sp.Rect.GameObject;
        sw.ContarolPanel = cp.Rect.GameObject;
        settingsTab.OnClick.AddListener(() => sw.OnMenuChanged("Settings"));
        controlsTab.OnClick.AddListener(() => sw.OnMenuChanged("Controls"));

        // Preferences are read once, while the menu is built, to give the controls their starting
        // positions.
        float r = Prefs.Resolution;
        string q = Prefs.Quality;
        // The page is 1220 wide, the box's 1260 less 20 on each side. Two columns of 590, at 10
        // and 630, end at 600 and 1220.
        const float W = 590f, Step = MenuWidgets.RowHeight + 4;
        float y = -10;
        // A stored 1 selects 100%, 1.5 selects 75% and any other number selects 50%. Bind runs
        // after the row is built, so setting the starting toggle does not call the action.
        Bind(MenuWidgets.ToggleRow(sp, "Resolution", "Resolution", new[] { ("100", "100%"), ("75", "75%"), ("50", "50%") }, 10, y, W, r == 1f ? 0 : r == 1.5f ? 1 : 2), "Res100", "Res75", "Res50");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(sp, "Graphics", "Graphics", new[] { ("High", "High"), ("Medium", "Medium"), ("Low", "Low") }, 10, y, W, r == 1f ? 0 : r == 1.5f ? 1 : 2), "QualityHigh", "QualityMedium", "QualityLow");
        y -= Step;
        // Only the exact text "On" selects the first toggle; any other stored text shows as off.
        // The index follows the order of OnOff.
        Bind(MenuWidgets.ToggleRow(sp, "Shadows", "Shadows", OnOff, 10, y, W, Prefs.Shadows == "On" ? 0 : 1), "ShadowOn", "ShadowOff");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(sp, "Grass", "Grass", OnOff, 10, y, W, Prefs.Grass == "On" ? 0 : 1), "GrassOn", "GrassOff");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(sp, "ImageEffects", "Image effects", OnOff, 10, y, W, Prefs.ColorGrading ? 0 : 1), "ColorOn", "ColorOff");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(sp, "Bloom", "Bloom", OnOff, 10, y, W, Prefs.Bloom ? 0 : 1), "BloomOn", "BloomOff");
        y -= Step;
        BindSlider(MenuWidgets.SliderRow(sp, "Sound", "Sound", 10, y, W, 0f, 1f, Prefs.Audio), "Sound");
        // The desktop rows form the right column from the same top; the y they return is not
        // needed, as nothing follows them.
        MenuWidgets.DesktopRows(sp, 630, -10, W);

        // The controls page is a separate parent, so its rows start from the top again.
        y = -10;
        int c = Prefs.Controller;
        // 0 selects the buttons, 1 tilt, and any other number the wheel.
        Bind(MenuWidgets.ToggleRow(cp, "Controllers", "Steering", new[] { ("Button", "Buttons"), ("Tilt", "Tilt"), ("Steering", "Wheel") }, 10, y, W, c == 0 ? 0 : c == 1 ? 1 : 2), "ControllerButton", "ControllerTilt", "ControllerSteer");
        y -= Step;
        Bind(MenuWidgets.ToggleRow(cp, "Gear", "Gearbox", new[] { ("Auto", "Automatic"), ("Manual", "Manual") }, 10, y, W, Prefs.Gear == "Auto" ? 0 : 1), "GearAutomatic", "GearManual");
        y -= Step;
        // The range is even about 0, so an unchanged sensitivity of 0 puts the handle in the
        // middle.
        BindSlider(MenuWidgets.SliderRow(cp, "Sensitivity", "Sensitivity", 10, y, W, -0.5f, 0.5f, Prefs.Sensitivity), "Sensitivity");
        y -= Step;
        // Three rows are above, so y is -184 here and the two gamepad rows land at -184 and -242,
        // with the key list in the right column.
        MenuWidgets.PadAndKeys(cp, 10, y, W, 630, 590);
        cp.Rect.GameObject.SetActive(false);

        settingsPage = sp.Rect.GameObject;
        controlsPage = cp.Rect.GameObject;
        return layer;
    }

    /// <summary>
    /// "On" comes first, so index 0 means on; the action names given to Bind must be in the same
    /// order.
    /// </summary>
    private static readonly (string, string)[] OnOff = { ("On", "On"), ("Off", "Off") };

    /// <summary>
    /// Pairs toggles and action names by position, so there must be a name for each toggle. Unlike
    /// the helper of the same name in MenuWidgets, it attaches settingscriptformenu and passes the
    /// action in the call too.
    /// </summary>
    private static void Bind(Toggle[] toggles, params string[] actions)
    {
        for (int i = 0; i < toggles.Length; i++)
        {
            var s = toggles[i].GameObject.AddComponent<settingscriptformenu>();
            // Copied into a loop-local variable because the listener runs later: reading
            // actions[i] there would use the final i, which for three toggles is 3 and past the
            // end of the array.
            string action = actions[i];
            s.action = action;
            toggles[i].OnValueChanged.AddListener(_ => s.OnClicked(action));
        }
    }

    /// <summary>
    /// The listener passes on the action name but not the slider's new value.
    /// </summary>
    private static void BindSlider(Slider slider, string action)
    {
        var s = slider.GameObject.AddComponent<settingscriptformenu>();
        s.action = action;
        slider.OnValueChanged.AddListener(_ => s.OnClicked(action));
    }

    private static GameObject LeaderBoard(UiBuilder ui)
    {
        var lb = ui.Panel("LeaderBoard", Place.TopRight(-30, -140, 500, 780), MenuWidgets.Panel, Round);
        // Top and height repeat the panel's own 140 and 780 and have to change with them.
        var fit = lb.Rect.GameObject.AddComponent<FitToCanvas>();
        fit.top = 140f;
        fit.height = 780f;
        lb.Label("Title", Place.TopStrip(-10, 60), "Distance driven", 36, TextAnchor.MiddleCenter, MenuWidgets.Accent);
        var show = lb.Node("Show", Place.TopStrip(-75, 60));
        // The toggle is built as on before its listener is added, so the starting state does not
        // ask for a leaderboard change.
        var me = new UiBuilder(show).Toggle("Me", Place.Center(0, 0, 300, 54), "Around me", true, null, null, 26);
        // WelcomeInit is added to the camera only after this menu is built, so it is looked up at
        // each change. Until it exists, the toggle does nothing more than change its own look.
        me.OnValueChanged.AddListener(_ => GameObject.Find("Bg/RenderCam")?.GetComponent<WelcomeInit>()?.ChangeLeaderBoard("Me"));
        var users = lb.Node("Users", Place.Top(0, -150, 460, 560));
        // With the pivot in the middle, y = -35 is half the row's height of 70, so the row's top
        // edge meets the top of "Users".
        var rowRt = new UiBuilder(users).Node("User", Place.Top(0, -35, 450, 70).WithPivot(0.5f, 0.5f));
        var rowBg = rowRt.GameObject.AddComponent<Image>();
        rowBg.Color = new Color(1, 1, 1, 0.08f);
        rowBg.Sprite = Round;
        // Slicing keeps the rounded corners in shape when the small sprite is stretched over the
        // wide row.
        rowBg.Type = ImageType.Sliced;
        var row = new UiBuilder(rowRt);
        var rank = row.Node("Rank", Place.Left(8, 0, 54, 54));
        new UiBuilder(rank).Label("Text", Place.Fill(), "1", 28, TextAnchor.MiddleCenter, MenuWidgets.Accent);
        row.RawImage("Img", Place.Left(68, 0, 52, 52), null);
        // The name takes the upper half of the row and the distance the lower. Both start at 130,
        // clear of the picture, which ends at 120.
        row.Label("UserName", Place.Stretch(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(130, 0), new Vector2(-8, -2)), "", 26, TextAnchor.MiddleLeft);
        row.Label("Distance", Place.Stretch(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(130, 2), new Vector2(-8, 0)), "", 20, TextAnchor.MiddleLeft, new Color(0.85f, 0.85f, 0.85f, 1f));
        // This row is a template, not an entry, so it stays hidden and is returned for the scene
        // to pass on.
        rowRt.GameObject.SetActive(false);
        // "Loading", "Empty" and "Error" share one centre, so two shown at once would overlap.
        // Only "Loading" starts visible.
        lb.Label("Loading", Place.Center(0, -40, 400, 60), "Loading...", 30);
        var empty = lb.Label("Empty", Place.Center(0, -40, 440, 120), "No distance driven yet.\nDeliver a load to get on the board.", 24);
        empty.GameObject.SetActive(false);
        var error = lb.Label("Error", Place.Center(0, -40, 440, 120), "Not signed in.\nThe leaderboard needs sign-in.", 26);
        error.GameObject.SetActive(false);
        return rowRt.GameObject;
    }

    private static GameObject EnterName(UiBuilder ui)
    {
        var (layer, box) = MenuWidgets.Dialog(ui, "EnterName", 820, 420);
        box.Label("Title", Place.TopStrip(-20, 70), "What should we call you?", 40);
        var field = box.InputField("InputField", Place.Center(0, 20, 680, 90), "Your name", MenuText.MaxNameLength, 40);
        // Typed markup tags are to appear as ordinary letters and not style the name.
        field.TextComponent!.SupportRichText = false;
        var ok = box.Button("OK", Place.Bottom(0, 30, 320, 90), "OK", null, Round, MenuWidgets.Accent, 40);
        var wb = ok.GameObject.AddComponent<WelcomeButtons>();
        wb.Button = "EnterName";
        ok.OnClick.AddListener(wb.OnClick);
        // Enter in the field confirms the name as the button does.
        field.OnEndEdit.AddListener(_ =>
        {
            // The end of an edit is not enough to confirm: Return must have gone down in this
            // frame, and the dialog must still be showing, or a hidden dialog could submit a name.
            if (layer.ActiveInHierarchy && Input.GetKeyDown(KeyCode.Return)) wb.OnClick();
        });
        return layer;
    }

    private static GameObject Vote(UiBuilder ui)
    {
        var (layer, box) = MenuWidgets.Dialog(ui, "Vote", 860, 380);
        box.Label("Text", Place.TopStrip(-30, 140), "Enjoying the road?\nRate the game, it helps a lot.", 36);
        // A null action makes a button that only hides the dialog and returns before a
        // WelcomeButtons is added. The other two buttons do not hide it here; they hand their
        // action name on.
        void Add(string name, string label, float x, string? action)
        {
            var b = box.Button(name, Place.Bottom(x, 30, 250, 90), label, null, Round, action == "Vote" ? MenuWidgets.Accent : MenuWidgets.ButtonColor, 32);
            if (action is null)
            {
                b.OnClick.AddListener(() => layer.SetActive(false));
                return;
            }
            var wb = b.GameObject.AddComponent<WelcomeButtons>();
            wb.Button = action;
            b.OnClick.AddListener(wb.OnClick);
        }
        // Offsets of 270 with a width of 250 leave 20 between the buttons.
        Add("Yes", "Rate now", -270, "Vote");
        Add("Later", "Later", 0, null);
        Add("Never", "Never", 270, "NeverVote");
        return layer;
    }

    private static GameObject Quality(UiBuilder ui)
    {
        var (layer, box) = MenuWidgets.Dialog(ui, "Quality", 860, 420);
        // The message starts empty and has to be filled in by whoever shows the dialog.
        box.Label("Text", Place.TopStrip(-30, 80), "", 34);
        string[] levels = { "Low", "Medium", "High" };
        for (int i = 0; i < levels.Length; i++)
        {
            // These are plain panels without click handlers, so they display a level and do not
            // choose one. Their centres lie at -260, 0 and 260, leaving 30 between them.
            var n = box.Panel(levels[i], Place.Center(-260 + 260 * i, 10, 230, 90), new Color(1, 1, 1, 0.08f), Round);
            n.Label("Label", Place.Fill(), levels[i], 32);
            // The negative inset pushes the frame 4 units beyond the panel on each side. All three
            // frames start hidden, and are told apart by the level name of their parent.
            var green = n.Image("Green", Place.Fill(-4), SpriteKit.RoundedRect(48, 48, 12f, 4f), new Color(0.3f, 1f, 0.2f, 1f));
            green.GameObject.SetActive(false);
        }
        box.Button("OK", Place.Bottom(0, 30, 300, 84), "OK", () => layer.SetActive(false), Round, MenuWidgets.Accent, 36);
        return layer;
    }

    private static GameObject LoadScreen(UiBuilder ui)
    {
        // FontWarmup gathers the font sizes and styles of the texts below this layer, hidden ones
        // included, so a label added or resized here is warmed up without a change there.
        var layer = ui.Panel("LoadScreen", Place.Fill(), new Color(0.04f, 0.05f, 0.07f, 1f));
        // Takes the pointer, so the menu beneath cannot be clicked while loading.
        layer.Rect.GameObject.GetComponent<Image>()!.RaycastTarget = true;
        var panel = layer.Panel("Panel", Place.Center(0, -60, 1200, 260));
        panel.Label("Title", Place.TopStrip(0, 80), "Loading the road...", 44, TextAnchor.MiddleCenter, MenuWidgets.Accent);
        var slider = panel.Slider("Slider", Place.Bottom(0, 40, 1100, 70), 0f, 1f, 0f);
        // The slider serves as a progress bar: the player cannot drag it, and its handle, if it
        // has one, is hidden.
        slider.Interactable = false;
        slider.HandleRect?.GameObject.SetActive(false);
        // Relies on the child path that the slider builder creates; if those names change, there
        // is no parent for the label below.
        var fill = slider.Transform.Find("Fill Area/Fill")!;
        // As a child of the fill, anchored at its right end, the text travels with the bar as it
        // grows.
        new UiBuilder(fill).Label("Text", Place.Right(-10, 0, 160, 60).WithPivot(1f, 0.5f), "% 11", 30, TextAnchor.MiddleRight, Color.Black);
        layer.Rect.GameObject.SetActive(false);
        return layer.Rect.GameObject;
    }
}
