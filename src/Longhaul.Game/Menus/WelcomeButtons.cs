/*
 * Routes a click on a welcome-scene button to the action its Button string picks: start the drive,
 * open a social view, store the player's name, settle the rating invitation or open a link. "Play"
 * hands over to the loadAsync coroutine, which runs on this component and updates the loading
 * screen until the scene is there. "EnterName" ends in WelcomeInit.SetQuality, so naming the
 * player leads on to the choice of graphics preset. Scene objects are looked up by path at the
 * moment of use, so renaming one in the scene silently drops its step.
 */
using System.Collections;
using System.Globalization;
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;
using Longhaul.Game.Platform.Packages;
using Longhaul.Game.Platform.Social;

namespace Longhaul.Game.Menus;

/// <summary>A welcome-scene button; <see cref="Button"/> names what it does.</summary>
public class WelcomeButtons : Behaviour
{
    /// <summary>"Play", "Achievements", "LeaderBoard", "EnterName", "Vote", "NeverVote" or "Facebook".</summary>
    public string Button = "";

    /// <summary>The scene "Play" loads.</summary>
    public const string DrivingScene = "Main";

    public void OnClick()
    {
        // The match is exact and case-sensitive; a name outside these cases does nothing.
        switch (Button)
        {
            case "Play":
                // The loading screen is switched on before loadAsync starts, because that routine
                // looks up the slider and text beneath it by full path, once.
                UiChild("LoadScreen")?.SetActive(true);
                GameObject.Find("Bg")?.SetActive(false);
                MenuAds.ConfirmInter();
                StartCoroutine(loadAsync(DrivingScene));
                break;
            case "Achievements":
                SocialPlatform.Active.ShowAchievementsUI();
                break;
            case "LeaderBoard":
                SocialPlatform.Active.ShowLeaderboardUI(LeaderboardIds.KmDriven);
                break;
            case "EnterName":
                EnterName();
                break;
            case "Vote":
                // WelcomeInit.Start invites only while "Voted" is 0, so this ends the invitations
                // for good; "NeverVote" stores the same value without opening the store.
                PlayerPrefs.SetInt("Voted", 1);
                GameObject.Find("UI/Vote")?.SetActive(false);
                Application.OpenURL(MenuLinks.Store);
                break;
            case "NeverVote":
                PlayerPrefs.SetInt("Voted", 1);
                GameObject.Find("UI/Vote")?.SetActive(false);
                break;
            case "Facebook":
                OpenSocialPage();
                break;
        }
    }

    private static void EnterName()
    {
        var field = GameObject.Find("UI/EnterName/Bg/InputField")?.GetComponent<InputField>();
        // Falls back to the text component when the input field is missing, and to no text when
        // both are.
        string typed = field?.Text ?? GameObject.Find("UI/EnterName/Bg/InputField/Text")?.GetComponent<Text>()?.Value ?? "";
        string name = MenuText.CleanName(typed);
        // A name that cleans to nothing becomes "Player", not "Guest": WelcomeInit reads "Guest"
        // as "no name given yet" and would ask again.
        if (name.Length == 0) name = "Player";
        Prefs.Player = name;
        MenuText.Plain(GameObject.Find("UI/Header/gest/Name")?.GetComponent<Text>(), name);
        UiChild("EnterName")?.SetActive(false);
        // WelcomeInit.Start skips the preset while the name is "Guest", so it is made up for here,
        // after the name is stored.
        GameObject.Find("Bg/RenderCam")?.GetComponent<WelcomeInit>()?.SetQuality();
    }

    private static void OpenSocialPage()
    {
        if (Application.Platform == RuntimePlatform.Android)
        {
            if (checkPackageAppIsPresent(MenuLinks.SocialPackage))
            {
                Application.OpenURL(MenuLinks.SocialApp);
                return;
            }
            Application.OpenURL(MenuLinks.SocialWeb);
            return;
        }
        // With no package check on other platforms, the time OpenURL takes decides: a call back
        // after 0.2 s also opens the web page, one that held for 3 s does not.
        float before = Time.RealtimeSinceStartup;
        Application.OpenURL(MenuLinks.SocialApp);
        if (Time.RealtimeSinceStartup - before <= 1f) Application.OpenURL(MenuLinks.SocialWeb);
    }

    /// <summary>Whether an app with that package name is installed.</summary>
    public static bool checkPackageAppIsPresent(string package)
    {
        return PackageManager.IsInstalled(package);
    }

    /// <summary>Loads a scene in the background, showing its progress each frame until it is done.</summary>
    public IEnumerator loadAsync(string levelName)
    {
        var op = SceneManager.LoadSceneAsync(levelName);
        float started = Time.RealtimeSinceStartup;
        int steps = 0;
        // The handler captures the variable steps, not its value now, so it reports the count
        // reached when the load completes.
        op.Completed += _ => Debug.Log(string.Format(CultureInfo.InvariantCulture,
            "Scene '{0}' loaded {1:0.000} s after it was asked for; the progress bar moved {2} times.", levelName, Time.RealtimeSinceStartup - started, steps));
        var slider = GameObject.Find("UI/LoadScreen/Panel/Slider")?.GetComponent<Slider>();
        var text = GameObject.Find("UI/LoadScreen/Panel/Slider/Fill Area/Fill/Text")?.GetComponent<Text>();
        // No percentage equals -1, so the first pass writes the text.
        int shown = -1;
        while (!op.IsDone)
        {
            // Compared with the capped value: at progress 0.9 and a maximum of 1 the target 1.05
            // counts as 1, so a full bar is not counted as moving every frame.
            if (slider is not null && slider.Value != Math.Min(op.Progress + 0.15f, slider.MaxValue))
            {
                slider.Value = op.Progress + 0.15f;
                steps++;
            }
            // Progress 0.5 shows 61; 0.9 would give 101 and is held at 99.
            int p = LoadingPercent(op.Progress);
            if (text is not null && p != shown)
            {
                shown = p;
                text.Value = "% " + p.ToString(CultureInfo.InvariantCulture);
            }
            yield return null;
        }
    }

    /// <summary>The percentage the loading screen shows: the whole progress in percent plus 11, at most 99.</summary>
    public static int LoadingPercent(float progress) => Math.Min((int)(progress * 100f) + 11, 99);

    private static GameObject? UiChild(string name) => GameObject.Find("UI")?.Transform.Find(name)?.GameObject;
}
