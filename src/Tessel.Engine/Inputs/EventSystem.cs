/*
 * Drains the queued pointer events in order and turns each into handler calls on game objects.
 * Dispatch updates the InputState and passes each event to Handle, which raycasts the scene,
 * refreshes the hover and advances the press; Release ends it. FindHandler climbs from the hit
 * object to the nearest one that can respond, and Send calls its components. One PointerEventData
 * is shared by these steps and refilled for each event, so a handler that needs a value later must
 * copy it.
 */
using System.Numerics;

namespace Tessel.Engine.Inputs;

/// <summary>
/// Turns raw pointer events into press, drag, release and click on the topmost raycast target.
/// Switched off, it drops everything (the game's input gate uses this).
/// </summary>
public sealed class EventSystem
{
    private readonly EngineRuntime _rt;
    private readonly PointerEventData _data = new();
    private readonly List<Graphic> _hits = new(32);
    private readonly List<RectTransform> _roots = new(8);
    private bool _down;
    private GameObject? _clickTarget;
    private GameObject? _hovered;

    /// <summary>Pixels the pointer must travel after a press before a drag begins.</summary>
    public float dragThreshold = 8f;
    public bool enabled = true;

    internal EventSystem(EngineRuntime rt) { _rt = rt; }

    public static EventSystem current => EngineRuntime.Current.eventSystem;
    public PointerEventData pointer => _data;
    /// <summary>The pressable object under the pointer (a button or a draggable piece), for the hover state and the hand cursor.</summary>
    public GameObject? hovered => _hovered != null && !_hovered.isDestroyed && _hovered.activeInHierarchy ? _hovered : null;

    public static Vector2 ScreenToWorld(Vector2 screen)
    {
        // With no canvas the world origin is the screen centre and y points up: on a 1080 by 1920
        // screen, (0, 0) becomes (-540, 960).
        var canvas = EngineRuntime.Current.mainCanvas;
        return canvas != null ? canvas.ScreenToWorld(screen)
            : new Vector2(screen.X - Screen.width * 0.5f, Screen.height * 0.5f - screen.Y);
    }

    internal void Dispatch(InputState input)
    {
        while (input.pointerQueue.Count > 0)
        {
            var ev = input.pointerQueue.Dequeue();
            input.pointerPosition = ev.position;
            if (ev.action == PointerAction.Move) input.pointerMoved = true;
            if (ev.action == PointerAction.Down) input.pointerHeld = true;
            else if (ev.action == PointerAction.Up) input.pointerHeld = false;
            // While disabled, events still leave the queue and update the position and held state,
            // but reach no press or drag handler. A release also clears the press silently, so it
            // cannot resume once enabled is set again.
            if (!enabled) { if (ev.action == PointerAction.Up) Reset(); SetHovered(null); continue; }
            try { Handle(ev); }
            catch (Exception e) { EngineLog.Exception(e, "pointer handler failed"); }
        }
    }

    private void Reset()
    {
        _down = false; _clickTarget = null;
        _data.pointerPress = null; _data.pointerDrag = null; _data.dragging = false;
    }

    private void Handle(RawPointerEvent ev)
    {
        var d = _data;
        // Must come before position is overwritten, since it measures the step from the previous
        // handled event.
        d.delta = ev.position - d.position;
        d.position = ev.position;
        d.used = false;
        d.pointerCurrentRaycast = Raycast(ev.position);
        var hit = d.pointerCurrentRaycast.gameObject;

        // Hover is frozen while a press is held, and a release clears it until the next event.
        if (!_down || ev.action == PointerAction.Up) SetHovered(ev.action == PointerAction.Up ? null : Pressable(hit));
        switch (ev.action)
        {
            case PointerAction.Down:
                // A second press with no release between them ends the first one, judged by the
                // raycast just made at the new position.
                if (_down) { Release(); }
                _down = true;
                d.delta = Vector2.Zero;
                d.pressPosition = ev.position;
                d.pointerPressRaycast = d.pointerCurrentRaycast;
                d.eligibleForClick = true;
                d.dragging = false;
                _clickTarget = FindHandler<IPointerClickHandler>(hit);
                d.pointerPress = FindHandler<IPointerDownHandler>(hit) ?? _clickTarget;
                if (d.pointerPress != null) Send<IPointerDownHandler>(d.pointerPress, static (h, e) => h.OnPointerDown(e));
                d.pointerDrag = FindHandler<IDragHandler>(hit) ?? FindHandler<IBeginDragHandler>(hit);
                break;

            case PointerAction.Move:
                if (!_down) break;
                // With the default threshold and a press at (100, 100), (105, 105) is about 7.1
                // pixels away and starts nothing; (106, 106) is about 8.5 and starts a drag,
                // sending OnBeginDrag and then OnDrag for the same event. Without a drag target,
                // eligibleForClick survives any distance.
                if (!d.dragging && d.pointerDrag != null && Vector2.Distance(d.pressPosition, ev.position) >= dragThreshold)
                {
                    d.dragging = true;
                    d.eligibleForClick = false;
                    Send<IBeginDragHandler>(d.pointerDrag, static (h, e) => h.OnBeginDrag(e));
                }
                if (d.dragging && d.pointerDrag != null) Send<IDragHandler>(d.pointerDrag, static (h, e) => h.OnDrag(e));
                break;

            case PointerAction.Up:
                if (!_down) break;
                Release();
                break;
        }
    }

    /// <summary>
    /// Sends up, then click, then end drag, and only then clears the targets those calls rely on. A
    /// click needs the release to resolve to the same click handler as the press, so sliding off a
    /// button cancels it.
    /// </summary>
    private void Release()
    {
        var d = _data;
        _down = false;
        var hit = d.pointerCurrentRaycast.gameObject;
        if (d.pointerPress != null) Send<IPointerUpHandler>(d.pointerPress, static (h, e) => h.OnPointerUp(e));
        if (d.eligibleForClick && _clickTarget != null && FindHandler<IPointerClickHandler>(hit) == _clickTarget)
        {
            d.clickCount++;
            Send<IPointerClickHandler>(_clickTarget, static (h, e) => h.OnPointerClick(e));
        }
        if (d.dragging && d.pointerDrag != null) Send<IEndDragHandler>(d.pointerDrag, static (h, e) => h.OnEndDrag(e));
        d.dragging = false;
        d.pointerPress = null; d.pointerDrag = null; _clickTarget = null;
    }

    /// <summary>
    /// The nearest click handler wins over a down handler, and the object found must itself have an
    /// enter handler, or nothing is hovered.
    /// </summary>
    private static GameObject? Pressable(GameObject? hit)
    {
        var target = FindHandler<IPointerClickHandler>(hit) ?? FindHandler<IPointerDownHandler>(hit);
        return target != null && FindHandler<IPointerEnterHandler>(target) == target ? target : null;
    }

    private void SetHovered(GameObject? target)
    {
        if (target == _hovered) return;
        var old = _hovered;
        _hovered = target;
        if (old != null) Send<IPointerExitHandler>(old, static (h, e) => h.OnPointerExit(e));
        if (target != null) Send<IPointerEnterHandler>(target, static (h, e) => h.OnPointerEnter(e));
    }

    /// <summary>The topmost graphic under a screen point: the last one the draw pass would draw.</summary>
    public RaycastResult Raycast(Vector2 screen)
    {
        var world = ScreenToWorld(screen);
        RaycastResult best = default;
        // Roots in draw order: a canvas with a higher sorting order is drawn, and so hit, above the others.
        RootOrder.Fill(_roots, _rt.scene.roots);
        for (var i = 0; i < _roots.Count; i++) Walk(_roots[i], world, ref best, true);
        return best;
    }

    /// <summary>
    /// Visits parents before children and siblings in order, and each match overwrites the last, so
    /// the final one is topmost. raycastAllowed is passed by value, so a CanvasGroup's change
    /// covers its own object and descendants but not its siblings.
    /// </summary>
    private static void Walk(RectTransform t, Vector2 world, ref RaycastResult best, bool raycastAllowed)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isDestroyed) return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup g && g.enabled)
            {
                if (!g.blocksRaycasts) raycastAllowed = false;
                else if (g.ignoreParentGroups) raycastAllowed = true;
            }
        }
        RectMask? mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RectMask m && m.enabled) mask = m;
            if (raycastAllowed && c is Graphic gr && gr.enabled && gr.raycastTarget && t.ContainsWorldPoint(world))
            {
                best.gameObject = go; best.graphic = gr;
            }
        }
        // The mask clips only descendants; the object's own graphic was already tested above.
        if (mask != null && !t.ContainsWorldPoint(world)) return;
        var kids = t.children;
        for (var i = 0; i < kids.Count; i++) Walk(kids[i], world, ref best, raycastAllowed);
    }

    /// <summary>The object at or above <paramref name="go"/> that carries a handler of the kind.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        for (var t = go?.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].enabled && !comps[i].destroyed) return t.gameObject;
        }
        return null;
    }

    private void Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        if (target.isDestroyed || !target.activeInHierarchy) return;
        // Copied because a handler may add or remove components during the loop; enabled and
        // destroyed are checked for each component just before its call for the same reason. One
        // that throws is logged and the rest still run.
        var comps = target.components.ToArray();
        foreach (var c in comps)
        {
            if (c is not T h || !c.enabled || c.destroyed) continue;
            try { call(h, _data); }
            catch (Exception e) { EngineLog.Exception(e, typeof(T).Name + " failed on " + target.name); }
        }
    }
}
