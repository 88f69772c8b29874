/*
 * Guards the object paths and component types that the Welcome and Main scenes must provide. Each
 * data row names one path and, where it matters, the component expected there; both theories pass
 * their rows to Check, which loads the scene in a new host and looks the object up. Renaming or
 * moving an object in a scene, or dropping its component, fails the row for that path.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Menus;
using Longhaul.Game.Platform.DeviceRating;
using Longhaul.Game.World;

namespace Longhaul.Game.Tests.Menus;

/// <summary>The objects other parts of the game find by path, with the component each must carry.</summary>
public class MenuScenePathTests
{
    /// <summary>
    /// A null component means that the object alone is required. A path can appear twice when two
    /// components must sit on the same object, as with "Bg/RenderCam".
    /// </summary>
    [Theory]
    [InlineData("Bg/RenderCam", typeof(WelcomeInit))]
    [InlineData("Bg/RenderCam", typeof(DeviceRatingService))]
    [InlineData("Bg/Road", typeof(MoveRoad))]
    [InlineData("Bg/Road/Traffic", null)]
    [InlineData("UI/Signing", typeof(Image))]
    [InlineData("UI/EnterName/Bg/InputField", typeof(InputField))]
    [InlineData("UI/EnterName/Bg/InputField/Text", typeof(Text))]
    [InlineData("UI/Vote", null)]
    [InlineData("UI/Quality/Bg/Text", typeof(Text))]
    [InlineData("UI/Quality/Bg/Low/Green", null)]
    [InlineData("UI/Quality/Bg/Medium/Green", null)]
    [InlineData("UI/Quality/Bg/High/Green", null)]
    [InlineData("UI/LeaderBoard/Loading", null)]
    [InlineData("UI/LeaderBoard/Error", null)]
    [InlineData("UI/LeaderBoard/Users/User", null)]
    [InlineData("UI/LeaderBoard/Show/Me", typeof(Toggle))]
    [InlineData("UI/Header/gest/Name", typeof(Text))]
    [InlineData("UI/Header/levels/LvlVal", typeof(Text))]
    [InlineData("UI/LoadScreen/Panel/Slider", typeof(Slider))]
    [InlineData("UI/LoadScreen/Panel/Slider/Fill Area/Fill/Text", typeof(Text))]
    [InlineData("UI/debug", typeof(Text))]
    public void TheWelcomeSceneHasIt(string path, Type? component) => Check("Welcome", path, component);

    /// <summary>
    /// Many of these objects lie under the settings panel, which is closed until the pause menu
    /// opens. They must be found there all the same, so the lookup has to reach inactive objects.
    /// </summary>
    [Theory]
    [InlineData("UI/Pause", typeof(MenuEnable))]
    [InlineData("UI/Pause", typeof(Button))]
    [InlineData("UI/SettingsPanel", typeof(OnSettingsEnable))]
    [InlineData("UI/SettingsPanel/Header", typeof(MenuChange))]
    [InlineData("UI/SettingsPanel/Header/coins/Balance", typeof(Text))]
    [InlineData("UI/SettingsPanel/Header/levels/LvlVal", typeof(Text))]
    [InlineData("UI/SettingsPanel/Header/gest/Name", typeof(Text))]
    [InlineData("UI/SettingsPanel/Settings/Resolution/75", typeof(SettingMenuButtons))]
    [InlineData("UI/SettingsPanel/Settings/Graphics/Low", typeof(Toggle))]
    [InlineData("UI/SettingsPanel/Settings/Shadows/On", typeof(Toggle))]
    [InlineData("UI/SettingsPanel/Settings/Grass/Off", typeof(Toggle))]
    [InlineData("UI/SettingsPanel/Settings/ImageEffects/On", typeof(Toggle))]
    [InlineData("UI/SettingsPanel/Settings/Bloom/Off", typeof(Toggle))]
    [InlineData("UI/SettingsPanel/Settings/Sound/Slider", typeof(Slider))]
    [InlineData("UI/SettingsPanel/Controls/Controllers/Steering", typeof(SettingMenuButtons))]
    [InlineData("UI/SettingsPanel/Controls/Gear/Manual", typeof(Toggle))]
    [InlineData("UI/SettingsPanel/Controls/Sensitivity/Slider", typeof(SettingMenuButtons))]
    [InlineData("UI/SettingsPanel/Garage/Garage", null)]
    [InlineData("UI/SettingsPanel/Navigation/Panel/Profile/Panel/Balance", typeof(Text))]
    [InlineData("UI/SettingsPanel/Navigation/Panel/Profile/Panel/Experience", typeof(Text))]
    [InlineData("UI/SettingsPanel/Navigation/Panel/Profile/Panel/Logo/Ring", typeof(Image))]
    [InlineData("UI/SettingsPanel/Navigation/Panel/Profile/Panel/Logo/Mask/Logo", typeof(RawImage))]
    [InlineData("UI/SettingsPanel/Navigation/Panel/Header/Name", typeof(Text))]
    public void TheDrivingSceneHasIt(string path, Type? component) => Check("Main", path, component);

    /// <summary>
    /// Builds a host for each row and disposes it on return, so objects from one scene cannot
    /// satisfy a path meant for the other.
    /// </summary>
    private static void Check(string scene, string path, Type? component)
    {
        using var h = MenuHost.New();
        // No frame is stepped after the load, so the hierarchy has to be complete when LoadScene
        // returns. An object created in a later frame would fail here.
        h.Host.LoadScene(scene);
        var go = GameObject.Find(path);
        // Existence is asserted first, so a missing object and a missing component fail with
        // different messages, and the next line can use go without a null check.
        Assert.True(go is not null, $"no \"{path}\" in {scene}");
        if (component is not null) Assert.True(go!.GetComponent(component) is not null, $"\"{path}\" has no {component.Name}");
    }
}
