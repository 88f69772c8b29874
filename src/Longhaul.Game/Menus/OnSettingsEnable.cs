/*
 * Brings the in-game panel into line with the stored preferences when it is enabled, and stops
 * game time. OnEnable depends on its order: SetTrigger mutes the SettingMenuButtons under the four
 * panels, SwitchOn and SetSlider write the stored values into the controls, and SetTrigger arms
 * them again. In between, the job page, the profile texts and the level ring are refreshed through
 * SceneCalls and the label helpers. OnDisable calls Disabled on the MenuEnable of the pause object
 * that OnEnable found.
 */
using System.Globalization;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Menus;

/// <summary>
/// Runs each time the in-game panel opens: the game pauses, every control shows the stored setting
/// (without acting on it), the job page, profile and garage are refreshed. Closing resumes the game.
/// </summary>
public class OnSettingsEnable : Behaviour
{
    public GameObject? settings;
    public GameObject? nav;
    public GameObject? controls;
    public GameObject? garage;

    /// <summary>"UI/Pause", found when the menu opens; it carries the menu's atmosphere.</summary>
    public GameObject? pause;

    /// <summary>
    /// Set only after a picture was really put on the logo, so a player who signs in later gets it
    /// at the next opening; after that the lookup is skipped.
    /// </summary>
    public bool isProfileImgSet;

    [NonSerialized] private bool navTruckBuilt;

    protected override void OnEnable()
    {
        // Muting has to come before the first value is written. Setting IsOn or Value can raise a
        // change event, and an armed control would then apply and store its setting again just
        // because the menu opened.
        SetTrigger(false, settings);
        SetTrigger(false, nav);
        SetTrigger(false, controls);
        SetTrigger(false, garage);

        pause = GameObject.Find("UI/Pause");
        pause?.GetComponent<MenuEnable>()?.Enabled();

        if (controls is not null)
        {
            // 0 and 1 pick Button and Tilt, and other numbers fall to Steering; these are the
            // numbers SettingMenuButtons passes to ChangeController.
            int c = Prefs.Controller;
            SwitchOn(controls, "Controllers/" + (c == 0 ? "Button" : c == 1 ? "Tilt" : "Steering"));
            SwitchOn(controls, "Gear/" + (Prefs.Gear == "Auto" ? "Auto" : "Manual"));
            SetSlider(controls, "Sensitivity/Slider", Prefs.Sensitivity);
        }
        if (settings is not null)
        {
            // The preference is a divisor, not a percentage: 1 selects "100", 1.5 selects "75" and
            // the rest, such as 2, "50". Comparing with == works because 1 and 1.5 are exact as
            // floats.
            float r = Prefs.Resolution;
            SwitchOn(settings, "Resolution/" + (r == 1f ? "100" : r == 1.5f ? "75" : "50"));
            string q = Prefs.Quality;
            SwitchOn(settings, "Graphics/" + (q == "High" || q == "Medium" ? q : "Low"));
            SwitchOn(settings, "Shadows/" + (Prefs.Shadows == "On" ? "On" : "Off"));
            SetSlider(settings, "Sound/Slider", Prefs.Audio);
            SwitchOn(settings, "Grass/" + (Prefs.Grass == "On" ? "On" : "Off"));
            SwitchOn(settings, "ImageEffects/" + (Prefs.ColorGrading ? "On" : "Off"));
            SwitchOn(settings, "Bloom/" + (Prefs.Bloom ? "On" : "Off"));
        }

        SceneCalls.Call(nav, "SetCurrentJobMenu");
        var truckList = garage?.Transform.Find("Garage")?.GameObject;
        // The flag is set only when a behaviour took the call, so a failed build is tried again at
        // the next opening and a successful one is not repeated.
        if (!navTruckBuilt && SceneCalls.Call(truckList, "SetNavTruck", Prefs.CurrentTruck)) navTruckBuilt = true;

        // The previous values are not kept here, so code that resumes the game must set both the
        // time scale and the fixed step itself.
        Time.TimeScale = 0f;
        Time.FixedDeltaTime = 0f;

        string money = RuvoTools.MoneyStr(Prefs.Money);
        string level = Prefs.Level.ToString(CultureInfo.CurrentCulture);
        SetText(nav, "Panel/Profile/Panel/Balance", money);
        SetText(nav, "Panel/Profile/Panel/Experience", level);
        MenuText.Plain(Label(nav, "Panel/Header/Name"), Prefs.Player);
        var header = GameObject.Find("UI/SettingsPanel/Header")?.Transform;
        SetText(header, "coins/Balance", money);
        SetText(header, "levels/LvlVal", level);
        MenuText.Plain(header?.Find("gest/Name")?.GetComponent<Text>(), Prefs.Player);

        var ring = nav?.Transform.Find("Panel/Profile/Panel/Logo/Ring")?.GetComponent<Image>();
        // RingFill divides as float: 300 experience of 1200 needed fills 0.25, where whole-number
        // division would give 0.
        if (ring is not null) ring.FillAmount = RingFill(Prefs.Xp, Prefs.Level);

        SetTrigger(true, settings);
        SetTrigger(true, nav);
        SetTrigger(true, controls);
        SetTrigger(true, garage);

        if (garage is not null && garage.ActiveSelf) SceneCalls.Call(truckList, "SetList");

        if (!isProfileImgSet)
        {
            var user = SocialPlatform.LocalUser;
            var logo = nav?.Transform.Find("Panel/Profile/Panel/Logo/Mask/Logo")?.GetComponent<RawImage>();
            if (user.Authenticated && user.Image is not null && logo is not null)
            {
                logo.Texture = user.Image;
                isProfileImgSet = true;
            }
        }

        Resources.UnloadUnusedAssets();
    }

    protected override void OnDisable()
    {
        pause?.GetComponent<MenuEnable>()?.Disabled();
    }

    /// <summary>The level ring's fill: experience over the experience the next level needs.</summary>
    public static float RingFill(int xp, int level) => xp / (float)RuvoTools.XpToLevelUp(level);

    /// <summary>Sets whether the settings controls two levels below a panel act.</summary>
    public void SetTrigger(bool trigger, GameObject? item)
    {
        if (item is null) return;
        var t = item.Transform;
        // Reaches exactly the panel's grandchildren, as in "Gear/Auto" (row, then control). A
        // SettingMenuButtons placed higher or deeper keeps its flag and would act while the menu
        // fills in the values.
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            for (int k = 0; k < child.ChildCount; k++)
            {
                foreach (var b in child.GetChild(k).GameObject.GetComponents<SettingMenuButtons>()) b.triggerChange = trigger;
            }
        }
    }

    private static void SwitchOn(GameObject panel, string path)
    {
        var t = panel.Transform.Find(path)?.GetComponent<Toggle>();
        if (t is null) return;
        t.IsOn = true;
        // A group on a hidden page does not switch its sisters off by itself.
        var row = t.Transform.Parent;
        // The row's other toggles are cleared silently, so no second change event is raised.
        // Groups are compared by reference, so two toggles without a group also count as sisters.
        if (row is null) return;
        for (int i = 0; i < row.ChildCount; i++)
        {
            var other = row.GetChild(i).GetComponent<Toggle>();
            if (other is not null && !ReferenceEquals(other, t) && ReferenceEquals(other.Group, t.Group)) other.SetIsOnWithoutNotify(false);
        }
    }

    private static void SetSlider(GameObject panel, string path, float value)
    {
        var s = panel.Transform.Find(path)?.GetComponent<Slider>();
        if (s is not null) s.Value = value;
    }

    private static Text? Label(GameObject? panel, string path) => panel?.Transform.Find(path)?.GetComponent<Text>();

    private static void SetText(GameObject? panel, string path, string value)
    {
        var l = Label(panel, path);
        if (l is not null) l.Value = value;
    }

    private static void SetText(Transform? root, string path, string value)
    {
        var l = root?.Find(path)?.GetComponent<Text>();
        if (l is not null) l.Value = value;
    }
}
