using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>Switches the welcome scene between its settings and controls panels.</summary>
public class WelcomSetting : Behaviour
{
    public GameObject? settings;
    public GameObject? controls;
    public GameObject? Settingpanel;
    public GameObject? ContarolPanel;

    /// <summary>The panel opens showing what is stored now (a preset may have been chosen since the scene was built).</summary>
    protected override void OnEnable()
    {
        Show(Settingpanel);
        Show(ContarolPanel);
    }

    private static void Show(GameObject? panel)
    {
        if (panel is null) return;
        foreach (var c in panel.GetComponentsInChildren<settingscriptformenu>(true)) c.ShowStored();
    }

    public void OnMenuChanged(string Button)
    {
        bool toSettings;
        if (Button == "Settings") toSettings = true;
        else if (Button == "Controls") toSettings = false;
        else return;
        settings?.SetActive(toSettings);
        Settingpanel?.SetActive(toSettings);
        controls?.SetActive(!toSettings);
        ContarolPanel?.SetActive(!toSettings);
    }
}
