using Longhaul.Engine;
using Longhaul.Engine.UI;

namespace Longhaul.Game.Menus;

/// <summary>
/// One row of the key list: the action, its key on a button, and a warning when another action uses
/// the same key. Clicking the key waits for the next key pressed; Escape cancels.
/// </summary>
public sealed class KeyRebindRow : Behaviour
{
    public string action = "";
    public Text? keyLabel;
    public Text? conflictLabel;

    [NonSerialized] private bool listening;
    [NonSerialized] private MenuNavigator? navigator;

    public bool Listening => listening;

    protected override void OnEnable() => Refresh();

    protected override void OnDisable()
    {
        if (listening) StopListening();
    }

    /// <summary>Bound to the key button.</summary>
    public void Listen()
    {
        listening = true;
        startFrame = Time.FrameCount;
        navigator ??= GetComponentInParent<MenuNavigator>(true);
        if (navigator is not null) navigator.capturing = true;
        if (keyLabel is not null) keyLabel.Value = "Press a key...";
    }

    protected override void Update()
    {
        // The frame that began listening still holds the key or click that started it.
        if (!listening || Time.FrameCount == startFrame) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            StopListening();
            RefreshAll();
            return;
        }
        var key = KeyBindings.PressedKey();
        if (key == KeyCode.None) return;
        KeyBindings.Set(action, key);
        KeyBindings.ApplyToScene();
        StopListening();
        RefreshAll();
    }

    [NonSerialized] private int startFrame = -1;

    private void StopListening()
    {
        listening = false;
        if (navigator is not null) navigator.capturing = false;
    }

    /// <summary>Shows this row's key and its conflict.</summary>
    public void Refresh()
    {
        if (keyLabel is not null) keyLabel.Value = KeyBindings.Get(action).ToString();
        if (conflictLabel is null) return;
        var other = KeyBindings.ConflictOf(action);
        conflictLabel.Value = other is null ? "" : "also " + other;
    }

    private void RefreshAll()
    {
        var parent = Transform.Parent;
        if (parent is null) { Refresh(); return; }
        foreach (var row in parent.GameObject.GetComponentsInChildren<KeyRebindRow>(true)) row.Refresh();
    }
}
