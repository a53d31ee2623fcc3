/*
 * Gives SwitchButtonView the music button, image and sprites, and ties them to the profile's music
 * setting. A press only calls the profile; the image is repainted by the music status event, or
 * from the profile whenever the button is enabled.
 */
using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>The music switch on the settings screen.</summary>
public sealed class MusicButton : SwitchButtonView
{
    public Button? btnMusic;
    public Image? btnMusicImage;
    public Sprite? musicOnSprite;
    public Sprite? musicOffSprite;

    protected override Button? SwitchButton => btnMusic;
    protected override Image? SwitchImage => btnMusicImage;
    protected override Sprite? OnSprite => musicOnSprite;
    protected override Sprite? OffSprite => musicOffSprite;
    protected override void ToggleStatus() => context.profile.ToggleMusicStatus();
    protected override void InitStatus() => initMusicStatus();

    protected override void Listen(bool subscribe)
    {
        // The event is static, so a handler left on it would keep this button reachable.
        if (subscribe) ProfileManager.OnMusicStatusChangedEvent += OnMusicStatusChanged;
        else ProfileManager.OnMusicStatusChangedEvent -= OnMusicStatusChanged;
    }

    public void initMusicStatus() => ShowStatus(context.profile.IsMusicEnabled);
    public void OnMusicStatusChanged(bool isEnabled) => ShowStatus(isEnabled);
}
