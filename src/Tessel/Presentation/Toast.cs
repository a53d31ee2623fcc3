using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>One queued toast: the message and how many seconds it stays before hiding.</summary>
public sealed record AToast(string msg, float time);

/// <summary>
/// A short message bar that shows, waits and hides. Requests queue up, so messages never overlap:
/// each occupies its time plus the one-second hide.
/// </summary>
public sealed class Toast : Behaviour
{
    public RectTransform? backgroundTransform;
    public RectTransform? messageTransform;
    public bool isShowing;
    public Queue<AToast> queue = new();

    /// <summary>Room the background leaves around the text, both sides together.</summary>
    public const float TextPadding = 30f;
    /// <summary>How long the hide animation is given before the bar goes away.</summary>
    public const float HideTime = 1f;
    /// <summary>The time most callers use.</summary>
    public const float DefaultTime = 1.5f;

    // Each running game has its own bar.
    private sealed class Slot { public Toast? toast; }
    private float _baseHeight = -1;

    /// <summary>The toast of the running scene, or null when the scene has none.</summary>
    public static Toast? instance =>
        EngineRuntime.CurrentOrNull is { } runtime && runtime.Own<Slot>().toast is { } t && !t.isDestroyed && t.gameObject.scene == runtime.scene ? t : null;

    protected override void Awake()
    {
        EngineRuntime.Current.Own<Slot>().toast = this;
        SetEnabled(false);
    }

    protected override void OnDestroy()
    {
        if (EngineRuntime.CurrentOrNull?.Own<Slot>() is { } slot && slot.toast == this) slot.toast = null;
    }

    // A screen opened while the bar shows (a start-up popup over a long message) would cover it.
    protected override void Update()
    {
        if (isShowing && transform.parent is { } parent && transform.GetSiblingIndex() != parent.childCount - 1) transform.SetAsLastSibling();
    }

    public void ShowMessage(string msg, float time = DefaultTime)
    {
        // A bad time must not stall the queue for ever.
        if (float.IsNaN(time) || time < 0) time = 0;
        queue.Enqueue(new AToast(msg ?? "", time));
        ShowOldestToast();
    }

    public void ShowOldestToast()
    {
        if (queue.Count == 0 || isShowing) return;
        Show(queue.Dequeue());
    }

    public void Show(AToast aToast)
    {
        SetMessage(aToast.msg);
        SetEnabled(true);
        // Screens opened since the last toast were moved in front; the bar must stay readable.
        transform.SetAsLastSibling();
        GetComponent<Animator>()?.SetBool("show", true);
        Invoke(nameof(Hide), aToast.time, Hide, replace: true);
        isShowing = true;
    }

    /// <summary>
    /// Puts the text in and sizes the background to it at once: the text is measured as it is set,
    /// so there is no reason to wait a frame and show one frame at the old width.
    /// </summary>
    public void SetMessage(string msg)
    {
        var text = messageTransform?.GetComponent<Text>();
        if (text == null) return;
        text.text = msg ?? "";
        if (backgroundTransform == null) return;
        if (_baseHeight < 0) _baseHeight = backgroundTransform.rectSize.Y;

        var width = text.preferredWidth + TextPadding;
        var limit = transform.rectSize.X;
        if (width <= limit)
        {
            text.wrap = false;
            backgroundTransform.SetSizeWithCurrentAnchors(true, width);
            backgroundTransform.SetSizeWithCurrentAnchors(false, _baseHeight);
            return;
        }
        // Wider than the screen allows: keep the bar on screen and let the text wrap onto more lines.
        text.wrap = true;
        backgroundTransform.SetSizeWithCurrentAnchors(true, limit);
        backgroundTransform.SetSizeWithCurrentAnchors(false, Math.Max(_baseHeight, text.preferredHeight + TextPadding));
    }

    public void Hide()
    {
        GetComponent<Animator>()?.SetBool("show", false);
        Invoke(nameof(CompleteHiding), HideTime, CompleteHiding, replace: true);
    }

    public void CompleteHiding()
    {
        SetEnabled(false);
        isShowing = false;
        ShowOldestToast();
    }

    public void SetEnabled(bool enabled)
    {
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).gameObject.SetActive(enabled);
    }
}
