/*
 * Gives SwitchButtonView the sound button, image and sprites, and ties them to the profile's sound
 * setting. The press handler changes only the profile, and the look follows from the sound status
 * event or the read made on enabling.
 */
using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>The sound switch on the settings screen.</summary>
public sealed class SoundButton : SwitchButtonView
{
    public Button? btnSound;
    public Image? btnSoundImage;
    public Sprite? soundOnSprite;
    public Sprite? soundOffSprite;

    protected override Button? SwitchButton => btnSound;
    protected override Image? SwitchImage => btnSoundImage;
    protected override Sprite? OnSprite => soundOnSprite;
    protected override Sprite? OffSprite => soundOffSprite;
    protected override void ToggleStatus() => context.profile.ToggleSoundStatus();
    protected override void InitStatus() => initSoundStatus();

    protected override void Listen(bool subscribe)
    {
        if (subscribe) ProfileManager.OnSoundStatusChangedEvent += OnSoundStatusChanged;
        else ProfileManager.OnSoundStatusChangedEvent -= OnSoundStatusChanged;
    }

    /// <summary>
    /// Reads the profile directly, since changes made while the button was disabled raised no call
    /// here.
    /// </summary>
    public void initSoundStatus() => ShowStatus(context.profile.IsSoundEnabled);
    public void OnSoundStatusChanged(bool isEnabled) => ShowStatus(isEnabled);
}
