/*
 * Checks the mode-selection screen: its four mode buttons, its close button, the back key and the
 * input gate. OpenWithSelectMode starts the app, activates the screen over the home screen and
 * waits, and the tests then tap, press Escape or call the handlers. Results are read from the
 * screen stack, the started modes and the press count.
 */
using Tessel.Engine;

namespace Tessel.Tests.Home;

public class SelectModeTests
{
    /// <summary>
    /// Activates the screen directly, without a tap, so the press count is still 0 when a test
    /// begins. The caller has to dispose the app.
    /// </summary>
    private static HomeApp OpenWithSelectMode()
    {
        var app = HomeApp.Open();
        app.Step(0.3);
        UIExtentions.Activate(app.selectMode, true, app.ui);
        app.Step(0.4);
        return app;
    }

    private static GameObject Button(HomeApp app, string name) => app.selectMode.transform.Find("Panel/" + name)!.gameObject;

    [Theory]
    [InlineData("BtnClassic", GameMode.Mode_6X6)]
    [InlineData("BtnTime", GameMode.Mode_8X8)]
    [InlineData("BtnBlast", GameMode.Mode_9X9)]
    [InlineData("BtnAdvance", GameMode.Mode_12X12)]
    public void Each_button_starts_its_mode_with_two_press_effects_and_the_screen_stays_open(string buttonName, GameMode mode)
    {
        using var app = OpenWithSelectMode();
        Assert.Equal("SelectMode", app.ui.Peek());
        app.Tap(Button(app, buttonName));
        Assert.Equal(new[] { mode }, app.modesStarted);
        // One tap gives two press effects on this screen, where a mode button of the home screen
        // gives one.
        Assert.Equal(2, app.presses);
        Assert.True(app.selectMode.activeSelf);
        Assert.Equal("GamePlay", app.ui.Peek());
    }

    [Fact]
    public void Close_hides_the_screen_and_takes_it_off_the_stack()
    {
        using var app = OpenWithSelectMode();
        app.Tap(Button(app, "BtnClose"));
        Assert.Equal(1, app.presses);
        // Time for the closing to finish; the press effect above is already counted right after
        // the tap.
        app.Step(0.4);
        Assert.False(app.selectMode.activeSelf);
        Assert.Equal(new[] { "HomeScreen" }, app.ui.screenStack);
        Assert.Equal(0, app.gamesStarted);
    }

    [Fact]
    public void Back_closes_the_screen()
    {
        using var app = OpenWithSelectMode();
        app.host.PressKey(KeyCode.Escape);
        app.Step(0.4);
        Assert.False(app.selectMode.activeSelf);
        Assert.Equal("HomeScreen", app.ui.Peek());
    }

    [Theory]
    [InlineData("Classic")]
    [InlineData("Time")]
    [InlineData("Blast")]
    [InlineData("Advance")]
    [InlineData("Close")]
    public void A_press_while_the_input_gate_is_closed_does_nothing(string handler)
    {
        using var app = OpenWithSelectMode();
        var select = app.selectMode.GetComponent<SelectMode>()!;
        // The handlers are called directly, so the gate check inside each one is what stops the
        // press.
        InputManager.Instance.DisableTouchForDelay(0.25f);
        switch (handler)
        {
            case "Classic": select.OnClassicModeButtonPressed(); break;
            case "Time": select.OnTimeModeButtonPressed(); break;
            case "Blast": select.OnBlastModeButtonPressed(); break;
            case "Advance": select.OnAdvanceModeButtonPressed(); break;
            default: select.OnCloseButtonPressed(); break;
        }
        // Runs past the 0.25 seconds of the closed gate, so a press that was only put off would
        // show up in the checks below.
        app.Step(0.4);
        Assert.Equal(0, app.gamesStarted);
        Assert.Equal(0, app.presses);
        Assert.True(app.selectMode.activeSelf);
        Assert.Equal("SelectMode", app.ui.Peek());
    }
}
