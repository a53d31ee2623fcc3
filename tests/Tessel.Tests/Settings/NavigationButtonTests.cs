/*
 * Exercises the buttons that lead from the home screen to the shop and to settings. Each test
 * builds its own SettingsScene, finds or creates a button there, and taps it through the headless
 * host. The outcome is read from the target's active flag, the name on top of the screen stack
 * and, in two tests, the number of click sounds played.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Settings;

public class NavigationButtonTests
{
    private static GameObject StandIn(SettingsScene s, string name)
    {
        var go = new GameObject(name, s.refs.canvas.transform);
        go.SetActive(false);
        return go;
    }

    [Fact]
    public void The_shop_button_opens_the_shop_on_the_stack_and_clicks()
    {
        using var s = new SettingsScene();
        var shop = s.ui.shopScreen ?? StandIn(s, "Shop");
        s.ui.shopScreen = shop;
        var button = SettingsScreenScene.ShopButton(s.refs.homeScreen.transform, new Vector2(-420, 860), s.refs.context);
        // Played sounds accumulate in the host, so the test compares against a count taken just
        // before the tap.
        var clicks = s.Clicks;
        s.Tap(button);
        Assert.True(shop.activeSelf);
        Assert.Equal("Shop", s.ui.Peek());
        Assert.Equal(clicks + 1, s.Clicks);
    }

    [Theory]
    [InlineData("settings")]
    [InlineData("shop")]
    public void A_navigation_tap_while_the_input_gate_is_shut_opens_nothing_and_is_silent(string which)
    {
        using var s = new SettingsScene();
        s.ui.shopScreen ??= StandIn(s, "Shop");
        var button = which == "settings" ? s.gear : SettingsScreenScene.ShopButton(s.refs.homeScreen.transform, new Vector2(-420, 860), s.refs.context);
        var target = which == "settings" ? s.ui.settingScreen! : s.ui.shopScreen!;
        var clicks = s.Clicks;
        InputManager.Instance.DisableTouch();
        s.Tap(button);
        Assert.False(target.activeSelf);
        Assert.Equal("HomeScreen", s.ui.Peek());
        Assert.Equal(clicks, s.Clicks);
    }

    [Fact]
    public void A_settings_button_hidden_with_its_screen_and_shown_again_still_opens_settings()
    {
        using var s = new SettingsScene();
        // The handler is detached while hidden and attached again when shown.
        s.refs.homeScreen.SetActive(false);
        // Frames run while the screen is hidden and again after it is shown, so both changes take
        // effect before the gear is tapped.
        s.Step(0.1);
        s.refs.homeScreen.SetActive(true);
        s.Step(0.1);
        s.Open();
        Assert.True(s.screen.activeSelf);
        Assert.Equal("Settings", s.ui.Peek());
    }

    [Fact]
    public void Without_a_screen_to_open_the_button_does_nothing_harmful()
    {
        using var s = new SettingsScene();
        s.ui.shopScreen = null;
        var button = SettingsScreenScene.ShopButton(s.refs.homeScreen.transform, new Vector2(-420, 860), s.refs.context);
        s.Tap(button);
        Assert.Equal("HomeScreen", s.ui.Peek());
        Assert.True(s.refs.homeScreen.activeSelf);
    }
}
