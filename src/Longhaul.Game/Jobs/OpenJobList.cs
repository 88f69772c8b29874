using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Jobs;

/// <summary>A city depot's job board: entering offers the job list, and yes opens the panel on it.</summary>
public partial class OpenJobList : Behaviour
{
    /// <summary>The truck came in and nothing has left since: one prompt per stay.</summary>
    public bool hasEntered;

    [NonSerialized] private Action? showList;

    private static GameObject? Prompt() => GameObject.Find("UI/ShowJobList");

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("PlayerTraffic") || hasEntered) return;
        hasEntered = true;
        if (Prompt() is not { } prompt) return;
        prompt.SetActive(true);
        if (prompt.Transform.Find("Bg/Yes")?.GetComponent<Button>() is { } yes)
        {
            yes.OnClick.RemoveAllListeners();
            yes.OnClick.AddListener(showList ??= ShowList);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        hasEntered = false;
        Prompt()?.SetActive(false);
    }

    /// <summary>Opens the in-game panel on a freshly built job list with the first job selected.</summary>
    public void ShowList()
    {
        Click("UI/Pause");
        var nav = GameObject.Find("UI/SettingsPanel/Navigation");
        if (nav?.GetComponent<JobList>() is { } market) market.refreshedTime = 0;
        var switcher = SceneCalls.Find(GameObject.Find("UI/SettingsPanel/Header"), "MenuChange")
                       ?? SceneCalls.Find(GameObject.Find("UI/SettingsPanel"), "MenuChange");
        SceneCalls.Call(switcher, "OnMenuChanged", "Navigation");
        GameObject.Find("UI/SettingsPanel/Settings")?.SetActive(false);
        GameObject.Find("UI/SettingsPanel/Controls")?.SetActive(false);
        GameObject.Find("UI/SettingsPanel/Garage")?.SetActive(false);
        nav?.SetActive(true);
        Click("UI/SettingsPanel/Navigation/Panel/NoJob/Button");
        // A city without destinations has no first item: nothing to select then.
        if (GameObject.Find("UI/SettingsPanel/Navigation/Jobs/ScrollView/Viewport/Content/Job1") is { } first)
        {
            first.GetComponent<Button>()?.OnClick.Invoke();
            if (first.GetComponent<Image>() is { } highlight) highlight.Enabled = true;
        }
        Prompt()?.SetActive(false);
    }

    private static void Click(string path) => GameObject.Find(path)?.GetComponent<Button>()?.OnClick.Invoke();
}
