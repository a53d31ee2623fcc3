using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>
/// What the four switch buttons share: a press toggles the switch through the profile, and the
/// image shows the on or off look of the switch's current state.
/// </summary>
public abstract class SwitchButtonView : Behaviour
{
    public GameContext context = null!;
    private Action? _click;

    protected abstract Button? SwitchButton { get; }
    protected abstract Image? SwitchImage { get; }
    protected abstract Sprite? OnSprite { get; }
    protected abstract Sprite? OffSprite { get; }
    protected abstract void ToggleStatus();
    protected abstract void Listen(bool subscribe);
    protected abstract void InitStatus();

    protected override void Start()
    {
        if (SwitchButton == null) { EngineLog.Warning(GetType().Name + " on " + name + " has no button"); return; }
        SwitchButton.onClick.AddListener(_click ??= OnClicked);
    }

    // The switch may change while the screen is hidden; showing it reads the state afresh.
    protected override void OnEnable()
    {
        Listen(true);
        InitStatus();
    }

    protected override void OnDisable() => Listen(false);

    private void OnClicked()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        ToggleStatus();
    }

    protected void ShowStatus(bool isEnabled)
    {
        if (SwitchImage != null) SwitchImage.sprite = isEnabled ? OnSprite : OffSprite;
    }
}
