/*
 * Turns pointer events into button state and click callbacks. Pointer down, up, enter and exit
 * just update flags, while OnPointerClick checks usability again and then runs onClick, whose
 * listeners are held in one multicast delegate. IsInteractable combines the button's own switches
 * with the CanvasGroup chain above it, so a blocked parent panel stops presses and clicks alike.
 * Disabling the component drops the transient flags.
 */
namespace Tessel.Engine.UI;

/// <summary>A list of listeners, called in the order they were added.</summary>
public sealed class UnityEvent
{
    private Action? _listeners;
    public void AddListener(Action a) => _listeners += a;
    public void RemoveListener(Action a) => _listeners -= a;
    public void RemoveAllListeners() => _listeners = null;
    /// <summary>
    /// A listener that throws stops the ones after it. Changes made to the list during the call
    /// apply from the next Invoke, as delegates are immutable.
    /// </summary>
    public void Invoke() => _listeners?.Invoke();
    public bool hasListeners => _listeners != null;
}

public sealed class UnityEvent<T>
{
    private Action<T>? _listeners;
    public void AddListener(Action<T> a) => _listeners += a;
    public void RemoveListener(Action<T> a) => _listeners -= a;
    public void RemoveAllListeners() => _listeners = null;
    public void Invoke(T value) => _listeners?.Invoke(value);
}

public sealed class Button : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public readonly UnityEvent onClick = new();
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color disabledTint = new(0.65f, 0.65f, 0.65f, 0.6f);
    public bool isPressed { get; private set; }
    /// <summary>The mouse is over it with no button held.</summary>
    public bool isHovered => _hovered && IsInteractable();
    /// <summary>The keyboard focus is on it (Tab); Enter presses it.</summary>
    public bool hasFocus;
    private bool _hovered;

    public bool IsInteractable() => interactable && enabled && CanvasGroup.AllowsInteraction(transform);

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPressed = true; }
    /// <summary>
    /// Cleared without a usability check, so a button blocked in mid-press does not stay pressed.
    /// </summary>
    public void OnPointerUp(PointerEventData e) => isPressed = false;
    public void OnPointerEnter(PointerEventData e) => _hovered = true;
    public void OnPointerExit(PointerEventData e) => _hovered = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !gameObject.activeInHierarchy) return;
        try { onClick.Invoke(); }
        catch (Exception ex) { EngineLog.Exception(ex, "click handler failed on " + name); }
    }

    protected override void OnDisable() { isPressed = false; _hovered = false; hasFocus = false; }
}
