/*
 * Gives SwitchButtonView the notification button, image and sprites, and ties them to the
 * profile's notification setting. A press does not touch the image: it is redrawn when the status
 * event arrives, and from the profile each time the button is enabled.
 */
using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>The notification switch on the settings screen.</summary>
public sealed class NotificationButton : SwitchButtonView
{
    public Button? btnNotification;
    public Image? btnNotificationImage;
    public Sprite? notificationOnSprite;
    public Sprite? notificationOffSprite;

    protected override Button? SwitchButton => btnNotification;
    protected override Image? SwitchImage => btnNotificationImage;
    protected override Sprite? OnSprite => notificationOnSprite;
    protected override Sprite? OffSprite => notificationOffSprite;
    protected override void ToggleStatus() => context.profile.ToggleNotificationStatus();
    protected override void InitStatus() => initNotificationStatus();

    protected override void Listen(bool subscribe)
    {
        // Removal works without a stored delegate, because two delegates for the same method and
        // object compare equal.
        if (subscribe) ProfileManager.OnNotificationStatusChangedEvent += OnNotificationStatusChanged;
        else ProfileManager.OnNotificationStatusChangedEvent -= OnNotificationStatusChanged;
    }

    public void initNotificationStatus() => ShowStatus(context.profile.IsNotificationEnabled);
    public void OnNotificationStatusChanged(bool isEnabled) => ShowStatus(isEnabled);
}
