using Tessel.Engine;

namespace Tessel.UI.Settings;

/// <summary>Opens the settings screen on the stack.</summary>
public sealed class SettingButton : NavigationButton
{
    protected override GameObject? Target => context.ui.settingScreen;
    protected override void OnClicked() => OnSettingsButtonClicked();
    public void OnSettingsButtonClicked() => OpenTarget();
}
