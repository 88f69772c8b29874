using Longhaul.Engine;

namespace Longhaul.Game.Menus;

/// <summary>Opens and closes the in-game panel: the pause button, Escape and the panel's resume button.</summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>"UI/SettingsPanel".</summary>
    public GameObject? panel;

    public bool IsOpen => panel is not null && panel.ActiveSelf;

    public void Open()
    {
        if (panel is null || panel.ActiveSelf || !GameObject.ActiveInHierarchy) return;
        panel.SetActive(true);
    }

    public void Close()
    {
        if (panel is null || !panel.ActiveSelf) return;
        panel.SetActive(false);
    }

    /// <summary>Saves the game (the driving scene's controller does it) and goes back to the welcome menu.</summary>
    public void QuitToMenu()
    {
        SceneCalls.Call(GameObject.FindWithTag("MainCamera"), "SaveGame");
        SceneManager.LoadScene(WelcomeScene);
    }

    public const string WelcomeScene = "Welcome";

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }
}
