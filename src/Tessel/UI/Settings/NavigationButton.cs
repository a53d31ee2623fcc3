using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>
/// A button that opens one screen on the stack. The handler is attached only while the button is
/// shown, so a hidden copy never reacts.
/// </summary>
public abstract class NavigationButton : Behaviour
{
    /// <summary>The run's context, whose screen stack holds the screen it opens; set by the builder.</summary>
    public GameContext context = null!;
    protected Button? button;
    private Action? _click;

    protected abstract GameObject? Target { get; }
    protected abstract void OnClicked();

    protected override void Awake()
    {
        button = GetComponent<Button>();
        if (button == null) EngineLog.Warning(GetType().Name + " on " + name + " has no button on its object");
    }

    protected override void OnEnable() => button?.onClick.AddListener(_click ??= OnClicked);
    protected override void OnDisable() { if (_click != null) button?.onClick.RemoveListener(_click); }

    protected void OpenTarget()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        var target = Target;
        if (target == null) { EngineLog.Warning(GetType().Name + ": the screen it opens is not in the scene"); return; }
        UIExtentions.Activate(target, true, context.ui);
    }
}
