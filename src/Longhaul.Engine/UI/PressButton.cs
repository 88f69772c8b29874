namespace Longhaul.Engine.UI;

/// <summary>
/// An on-screen control that is held rather than clicked (throttle, brake, horn): pressed while a
/// pointer or finger that went down on it stays down and on it, or while its key or gamepad button
/// is held. A finger sliding off releases it.
/// </summary>
public sealed class PressButton : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
{
    private KeyCode key = KeyCode.None;
    private bool useGamepadButton;
    private GamepadButton gamepadButton;

    [NonSerialized] private readonly int[] pointers = new int[10];
    [NonSerialized] private int pointerCount;

    public KeyCode Key { get => key; set => key = value; }

    /// <summary>Also held by this gamepad button when UseGamepadButton is set.</summary>
    public GamepadButton GamepadButton
    {
        get => gamepadButton;
        set { gamepadButton = value; useGamepadButton = true; }
    }

    public bool UseGamepadButton { get => useGamepadButton; set => useGamepadButton = value; }

    /// <summary>Held by a pointer or touch on it.</summary>
    public bool IsPointerHeld => pointerCount > 0;

    /// <summary>Held by a pointer, a touch, its key or its gamepad button.</summary>
    public bool IsPressed
    {
        get
        {
            if (pointerCount > 0) return true;
            if (!IsActiveAndEnabled) return false;
            var input = EngineContext.Current.Input;
            if (key != KeyCode.None && input.GetKey(key)) return true;
            return useGamepadButton && input.Current.GamepadButtons[(int)gamepadButton];
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        for (int i = 0; i < pointerCount; i++)
        {
            if (pointers[i] == eventData.PointerId) return;
        }
        if (pointerCount < pointers.Length) pointers[pointerCount++] = eventData.PointerId;
    }

    public void OnPointerUp(PointerEventData eventData) => Release(eventData.PointerId);

    public void OnPointerExit(PointerEventData eventData) => Release(eventData.PointerId);

    private void Release(int id)
    {
        for (int i = 0; i < pointerCount; i++)
        {
            if (pointers[i] != id) continue;
            pointers[i] = pointers[--pointerCount];
            return;
        }
    }

    protected internal override void Awake() => RectTransformUtility.Ensure(GameObject);

    protected internal override void OnDisable() => pointerCount = 0;
}
