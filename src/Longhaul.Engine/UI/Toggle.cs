/*
 * Lets a toggle hold an on/off state and a group keep its registered toggles exclusive. State
 * changes pass through Set, which stores the value, lets the group turn the others off, updates
 * the checkmark and then calls listeners. Toggles register while enabled and unregister when
 * disabled or moved to another group, so the group's rule covers only registered ones.
 */
namespace Longhaul.Engine.UI;

/// <summary>An on/off control; in a group, turning one on turns the others off.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    /// <summary>
    /// A new toggle starts on, so turn it off before assigning a group if the group's current
    /// choice should survive.
    /// </summary>
    private bool isOn = true;
    private Graphic? graphic;
    private ToggleGroup? group;

    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The checkmark, shown while on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set { graphic = value; PlayEffect(); }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value)) return;
            group?.Unregister(this);
            group = value;
            // A toggle that is not active joins later, in OnEnable, which turns the others off
            // without calling listeners.
            if (group is not null && IsActiveAndEnabled)
            {
                group.Register(this);
                if (isOn) group.NotifyToggleOn(this, true);
            }
        }
    }

    public bool IsOn
    {
        get => isOn;
        set => Set(value, true);
    }

    /// <summary>Changes the state without calling listeners (the group still keeps its rule).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (isOn == value) return;
        isOn = value;
        if (group is not null && group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            // The new value is already stored, so AnyTogglesOn counts this toggle as it now
            // stands. Turning off the only one on, with switching off disallowed, finds none on
            // and puts it back to true. The others, turned off by NotifyToggleOn, find this one on
            // and stay off.
            if (isOn || (!group.AnyTogglesOn() && !group.AllowSwitchOff))
            {
                isOn = true;
                group.NotifyToggleOn(this, notify);
            }
        }
        PlayEffect();
        // A refused switch-off leaves isOn different from value, so listeners hear nothing. In a
        // group, the others' off events come before this on event.
        if (notify && isOn == value) OnValueChanged.Invoke(isOn);
    }

    private void PlayEffect()
    {
        if (graphic is not null && !graphic.IsDestroyed) graphic.FadeAlpha = isOn ? 1f : 0f;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!IsActiveAndInteractable) return;
        IsOn = !isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (group is not null)
        {
            group.Register(this);
            if (isOn) group.NotifyToggleOn(this, false);
        }
        PlayEffect();
    }

    protected internal override void OnDisable()
    {
        // isOn is kept, so a toggle disabled while on reclaims the group when enabled again.
        group?.Unregister(this);
        base.OnDisable();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching all off is allowed).</summary>
public sealed class ToggleGroup : Behaviour
{
    private bool allowSwitchOff;

    [NonSerialized] private readonly List<Toggle> toggles = new(4);

    public bool AllowSwitchOff
    {
        get => allowSwitchOff;
        set => allowSwitchOff = value;
    }

    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Register(Toggle t)
    {
        // Both the Group setter and OnEnable register; one entry per toggle lets a single Remove
        // suffice.
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify)
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            var t = toggles[i];
            if (ReferenceEquals(t, on)) continue;
            if (notify) t.IsOn = false;
            else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsOn) return true;
        }
        return false;
    }

    public Toggle? FirstActiveToggle()
    {
        for (int i = 0; i < toggles.Count; i++)
        {
            if (toggles[i].IsOn) return toggles[i];
        }
        return null;
    }

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool old = allowSwitchOff;
        // Without this, the last toggle on would turn itself back on in Set.
        allowSwitchOff = true;
        try
        {
            for (int i = 0; i < toggles.Count; i++)
            {
                if (sendCallback) toggles[i].IsOn = false;
                else toggles[i].SetIsOnWithoutNotify(false);
            }
        }
        finally
        {
            // Restored even when a listener throws.
            allowSwitchOff = old;
        }
    }

    /// <summary>With switching off not allowed, a group whose toggles are all off turns its first one on.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && toggles.Count > 0) toggles[0].IsOn = true;
    }
}
