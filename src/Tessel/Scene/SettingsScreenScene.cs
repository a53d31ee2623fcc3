/*
 * Assembles the settings popup and hands its live parts to a SettingsScreen component, which
 * receives the clicks. Build works from the top down: the popup and component first, then a row of
 * four switches, a column of option pills and the version label. Switch<T> builds what the
 * switches have in common and returns the pieces, and Build stores them in the fields that differ
 * from one view type to the next. SettingsButton and ShopButton stand apart from the popup and can
 * be placed under whichever parent the caller gives.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>Builds the settings popup and the round buttons that open it and the shop.</summary>
public static class SettingsScreenScene
{
    public const string ScreenName = "Settings";
    /// <summary>
    /// Child positions are measured from the panel's centre, so y runs from -530 to 530. The
    /// version label at -465, 60 high, ends at -495, which leaves 35 units to the bottom edge.
    /// </summary>
    public static readonly Vector2 PanelSize = new(880, 1060);
    /// <summary>
    /// Fits the 240-high option cell: raised by 30, the button spans -50 to 110, and the caption
    /// below it spans -115 to -65. A larger value soon runs into the caption.
    /// </summary>
    public const float SwitchSize = 160;

    /// <summary>
    /// Language and support have a colour each; the data, restore and privacy pills share
    /// PageColor.
    /// </summary>
    private static readonly Color LanguageColor = Color.Hex("#3FB8A0");
    private static readonly Color SupportColor = Color.Hex("#4C7DF0");
    private static readonly Color PageColor = Color.Hex("#7B6FC9");

    /// <summary>The settings popup, hidden, under <paramref name="canvasRoot"/>.</summary>
    public static GameObject Build(RectTransform canvasRoot, LinkSettings links, GameContext context)
    {
        var (screen, panel) = GameScreens.Popup(ScreenName, canvasRoot, PanelSize);
        // Created before the controls because their click handlers are methods of this instance.
        var settings = screen.AddComponent<SettingsScreen>(s => s.context = context);
        settings.links = links;

        Localized.Label("Title", panel, new Vector2(0, 420), new Vector2(600, 110), "txtSettings", 76, Palette.TextPrimary).bold = true;
        var close = Widgets.RoundButton("CloseButton", panel, new Vector2(360, 440), 100, SettingsIcons.Close);
        close.onClick.AddListener(settings.OnCloseButtonPressed);

        // Switch places each option at the row's origin, so nothing in this method spaces them.
        // Four cells of 190 take 760 of the row's 840 units.
        var row = UiBuilder.Node("Switches", panel, new Vector2(0, 200), new Vector2(840, 240));
        settings.switchRow = row.transform;
        var sound = Switch<SoundButton>("Sound", row.transform, "txtSound", SettingsIcons.SoundOn, context, out _);
        // The button, image and sprite fields are named differently on each view type, so the
        // generic Switch cannot fill them. A new switch needs its own pair of lines like these.
        sound.component.btnSound = sound.button; sound.component.btnSoundImage = sound.image;
        sound.component.soundOnSprite = SettingsIcons.SoundOn; sound.component.soundOffSprite = SettingsIcons.SoundOff;
        var music = Switch<MusicButton>("Music", row.transform, "txtMusic", SettingsIcons.MusicOn, context, out _);
        music.component.btnMusic = music.button; music.component.btnMusicImage = music.image;
        music.component.musicOnSprite = SettingsIcons.MusicOn; music.component.musicOffSprite = SettingsIcons.MusicOff;
        // The one switch whose whole cell is kept: the settings component gets the option object,
        // so hiding it takes the button and caption away together.
        var vibration = Switch<VibrationButton>("Vibration", row.transform, "txtVibration", SettingsIcons.VibrationOn, context, out var vibrationOption);
        vibration.component.btnVibration = vibration.button; vibration.component.btnVibrationImage = vibration.image;
        vibration.component.VibrationOnSprite = SettingsIcons.VibrationOn; vibration.component.VibrationOffSprite = SettingsIcons.VibrationOff;
        settings.vibrationToggleButton = vibrationOption;
        var notification = Switch<NotificationButton>("Notification", row.transform, "txtNotification", SettingsIcons.NotificationOn, context, out _);
        notification.component.btnNotification = notification.button; notification.component.btnNotificationImage = notification.image;
        notification.component.notificationOnSprite = SettingsIcons.NotificationOn; notification.component.notificationOffSprite = SettingsIcons.NotificationOff;

        // Options stack downward from the column's origin; hidden ones leave no gap.
        var column = UiBuilder.Node("Options", panel, new Vector2(0, -20), new Vector2(640, 10)).transform;
        settings.optionsColumn = column;
        // Shared by the five pills. They are all created at Vector2.Zero and lie on top of each
        // other until they are arranged.
        var size = new Vector2(620, 130);
        settings.selectLanguageButton = Widgets.PillButton("SelectLanguageButton", column, Vector2.Zero, size, "", LanguageColor, settings.OnSelectLanguageButtonPressed, 50).Localize("txtLanguage").gameObject;
        settings.dataSettingsOption = Widgets.PillButton("DataSettingsButton", column, Vector2.Zero, size, "", PageColor, settings.OnDataSettingsButtonPressed, 50).Localize("txtDataSettings").gameObject;
        // Nothing is sold for money, so there is nothing to restore; the button stays hidden.
        settings.restoreIAP = Widgets.PillButton("RestoreButton", column, Vector2.Zero, size, "", PageColor, () => { }, 50).Localize("txtRestore").gameObject;
        settings.supportButton = Widgets.PillButton("SupportButton", column, Vector2.Zero, size, "", SupportColor, settings.OnSupportButtonPressed, 50).Localize("txtSupport").gameObject;
        settings.privacyPolicyButton = Widgets.PillButton("PrivacyPolicyButton", column, Vector2.Zero, size, "", PageColor, settings.OnPrivacyPolicyButtonPressed, 50).Localize("txtPrivacy").gameObject;
        // Must follow the assignments of the row, the column and the option objects. The version
        // label is assigned only afterwards, so Arrange cannot count on it.
        settings.Arrange();

        // Starts empty; this class never writes the version text.
        settings.txtVersion = UiBuilder.Label("TxtVersion", panel, new Vector2(0, -465), new Vector2(800, 60), "", 36, Palette.TextDim);
        return screen;
    }

    /// <summary>A round gear button that opens the settings screen (for a top bar or the home screen).</summary>
    public static Button SettingsButton(RectTransform parent, Vector2 position, GameContext context, float size = 120)
    {
        // No click listener is added here; opening the screen is left to the SettingButton
        // component, which reaches the game through the context.
        var button = Widgets.RoundButton("SettingButton", parent, position, size, SettingsIcons.Setting);
        button.gameObject.AddComponent<SettingButton>(b => b.context = context);
        return button;
    }

    /// <summary>A round bag button that opens the shop screen.</summary>
    public static Button ShopButton(RectTransform parent, Vector2 position, GameContext context, float size = 120)
    {
        var button = Widgets.RoundButton("ShopButton", parent, position, size, SettingsIcons.Shop);
        // The type argument names the component, not this method: C# considers only types in that
        // position.
        button.gameObject.AddComponent<ShopButton>(b => b.context = context);
        return button;
    }

    /// <summary>
    /// Builds one cell, an option node holding the round button and its caption, and puts the T
    /// view on the button's own object. The on sprite is only the starting picture; the caller
    /// supplies both states.
    /// </summary>
    private static (T component, Button button, Image image) Switch<T>(string name, RectTransform row, string tag, Sprite on, GameContext context, out GameObject option)
        where T : SwitchButtonView, new()
    {
        option = UiBuilder.Node(name + "Option", row, Vector2.Zero, new Vector2(190, 240));
        var button = Widgets.RoundButton("btn" + name, option.transform, new Vector2(0, 30), SwitchSize, on, out var image);
        var component = button.gameObject.AddComponent<T>(s => s.context = context);
        // Parented to the option rather than the button, so the caption stays outside the button's
        // own hierarchy.
        Localized.Label("Label", option.transform, new Vector2(0, -90), new Vector2(200, 50), tag, 34, Palette.TextSecondary);
        return (component, button, image);
    }
}
