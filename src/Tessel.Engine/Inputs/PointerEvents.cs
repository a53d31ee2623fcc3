/*
 * Holds the data that EventSystem passes to pointer handlers, and the interfaces through which a
 * component receives it. A component opts in by implementing an interface; EventSystem finds it by
 * type and hands over its single PointerEventData, rewritten for each event.
 */
using System.Numerics;

namespace Tessel.Engine.Inputs;

/// <summary>
/// Both fields stay null when the raycast hits nothing.
/// </summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
}

public sealed class PointerEventData
{
    /// <summary>Screen pixels, y down.</summary>
    public Vector2 position;
    public Vector2 pressPosition;
    public Vector2 delta;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public GameObject? pointerPress;
    /// <summary>
    /// Chosen at press time, so it can be set while dragging is still false.
    /// </summary>
    public GameObject? pointerDrag;
    public bool dragging;
    public bool eligibleForClick;
    public bool used;
    /// <summary>
    /// Goes up by one per click and is not reset by EventSystem, so it is a running total.
    /// </summary>
    public int clickCount;

    /// <summary>The pointer in canvas world units.</summary>
    public Vector2 worldPosition => EventSystem.ScreenToWorld(position);
    public void Use() => used = true;
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
/// <summary>The pointer came over (or left) a pressable object without a button held: the hover state.</summary>
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
