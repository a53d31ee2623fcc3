/*
 * Gives SwitchButtonView the vibration button, image and sprites, and ties them to the profile's
 * vibration setting. Pressing asks the profile to toggle; the sprite then follows the status
 * event, while enabling the button reads the profile itself.
 */
using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>The vibration switch on the settings screen.</summary>
public sealed class VibrationButton : SwitchButtonView
{
    public Button? btnVibration;
    public Image? btnVibrationImage;
    public Sprite? VibrationOnSprite;
    public Sprite? VibrationOffSprite;

    protected override Button? SwitchButton => btnVibration;
    protected override Image? SwitchImage => btnVibrationImage;
    protected override Sprite? OnSprite => VibrationOnSprite;
    protected override Sprite? OffSprite => VibrationOffSprite;
    protected override void ToggleStatus() => context.profile.TogglVibrationStatus();
    protected override void InitStatus() => initVibrationStatus();

    protected override void Listen(bool subscribe)
    {
        // The base class passes true on enable and false on disable, which keeps adds and removes
        // paired.
        if (subscribe) ProfileManager.OnVibrationStatusChangedEvent += OnVibrationStatusChanged;
        else ProfileManager.OnVibrationStatusChangedEvent -= OnVibrationStatusChanged;
    }

    public void initVibrationStatus() => ShowStatus(context.profile.IsVibrationEnabled);
    public void OnVibrationStatusChanged(bool isEnabled) => ShowStatus(isEnabled);
}
