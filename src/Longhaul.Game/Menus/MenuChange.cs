/*
 * Shows one pause-menu panel at a time: a tab name given to OnMenuChanged picks a panel, and Show
 * switches the four against it.
 */
using Longhaul.Engine;
using Longhaul.Engine.UI;
using Longhaul.Game.Core;

namespace Longhaul.Game.Menus;

/// <summary>The pause menu's tabs: navigation (job and profile), settings, controls and garage.</summary>
public class MenuChange : Behaviour
{
    public GameObject? settings;
    public GameObject? nav;
    public GameObject? controls;
    public GameObject? garage;

    /// <summary>Money shown on the navigation panel.</summary>
    public Text? Money;

    protected override void Awake()
    {
        OnMenuChanged("Navigation");
        nav?.SetActive(true);
    }

    /// <summary>
    /// Names match exactly, case included; an unknown one leaves the panels as they are.
    /// </summary>
    public void OnMenuChanged(string Button)
    {
        switch (Button)
        {
            case "Navigation":
                Show(nav);
                // Read only when this tab is chosen, so the label keeps that figure until
                // Navigation is chosen again.
                if (Money is not null) Money.Value = RuvoTools.MoneyStr(Prefs.Money);
                break;
            case "Settings": Show(settings); break;
            case "Controls": Show(controls); break;
            case "Garage": Show(garage); break;
        }
    }

    /// <summary>
    /// When the chosen field is unassigned, panel is null and every assigned panel goes off.
    /// </summary>
    private void Show(GameObject? panel)
    {
        garage?.SetActive(ReferenceEquals(panel, garage));
        nav?.SetActive(ReferenceEquals(panel, nav));
        settings?.SetActive(ReferenceEquals(panel, settings));
        controls?.SetActive(ReferenceEquals(panel, controls));
    }
}
