using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>Switches the welcome scene between its settings and controls panels.</summary>
public class WelcomSetting : Behaviour
{
    public GameObject? settings;
    public GameObject? controls;
    public GameObject? Settingpanel;
    public GameObject? ContarolPanel;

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
