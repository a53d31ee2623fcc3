/*
 * Presses Escape on a home screen and follows the quit confirmation through its texts, its two
 * answers and a repeated press. The constructor puts the home screen on the stack first, since the
 * tests need it to be the top screen when the key arrives. The answers run against the button
 * names: the positive button says No and stays, the negative one says Yes and leaves. Leaving is
 * seen through the runtime's quit flag, so the test process keeps running.
 */
using Tessel.Engine;

namespace Tessel.Tests.Messages;

/// <summary>The back key on the home screen asks before leaving, through the common dialog.</summary>
public class QuitDialogueTests : IDisposable
{
    private readonly MessageScene s = new();
    private readonly GameObject home;

    public QuitDialogueTests()
    {
        home = UiBuilder.Stretched("HomeScreen", s.canvas.transform);
        // Puts the home screen behind the message views already installed on the canvas, so it
        // does not cover the dialog.
        home.transform.SetAsFirstSibling();
        s.ui.homeScreen = home;
        UIExtentions.Activate(home, true, s.ui);
        s.Step(0.3);
    }

    public void Dispose() => s.Dispose();

    private CommonMessageScreen d => s.dialog;
    private bool quit => s.host.runtime.quitRequested;

    private void PressBackOnHome()
    {
        s.host.PressKey(KeyCode.Escape);
        s.Step(0.5);
    }

    [Fact]
    public void Back_on_the_home_screen_opens_the_quit_confirmation()
    {
        // A string stored under the mode's key is enough to count as an unfinished game, which
        // selects txtQuitConfirm over txtQuitSeeYou.
        PlayerPrefs.SetString(ProgressStore.Key(GameMode.Mode_9X9), "{}");
        PressBackOnHome();
        Assert.True(d.gameObject.activeSelf);
        Assert.Equal(new[] { "HomeScreen", "CommonMessageScreen" }, s.ui.screenStack);
        Assert.Equal(MessageScene.Text("txtQuitTitle"), d.txtTitle!.text);
        Assert.Equal(MessageScene.Text("txtQuitConfirm"), d.txtDescription!.text);
        Assert.Equal(MessageScene.Text("txtNo"), d.btnPositiveText!.text);
        Assert.Equal(MessageScene.Text("txtYes"), d.btnNegativeText!.text);
        Assert.False(d.btnConfirm!.gameObject.activeSelf);
        Assert.NotEqual(d.btnPositiveText.text, d.btnNegativeText.text);
    }

    /// <summary>
    /// A stored tutorial does not count as a game worth mentioning, so that row expects the same
    /// text as no save at all.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(GameMode.Tutorial, false)]
    [InlineData(GameMode.Mode_6X6, true)]
    [InlineData(GameMode.Mode_12X12, true)]
    public void The_confirmation_says_the_unfinished_game_is_saved_only_when_there_is_one(GameMode? saved, bool said)
    {
        if (saved is { } mode) PlayerPrefs.SetString(ProgressStore.Key(mode), "{}");
        PressBackOnHome();
        Assert.Equal(MessageScene.Text("txtQuitTitle"), d.txtTitle!.text);
        Assert.Equal(MessageScene.Text(said ? "txtQuitConfirm" : "txtQuitSeeYou"), d.txtDescription!.text);
    }

    [Fact]
    public void Staying_only_closes_the_dialog()
    {
        PressBackOnHome();
        s.Tap(d.btnPositive!);
        // Two seconds is well past the half-second quit delay, so a quit started by this button
        // would have shown.
        s.Step(2);
        Assert.False(d.gameObject.activeSelf);
        Assert.False(quit);
        Assert.Equal(new[] { "HomeScreen" }, s.ui.screenStack);
    }

    [Fact]
    public void Leaving_closes_the_dialog_and_quits_the_game_half_a_second_later()
    {
        PressBackOnHome();
        s.Tap(d.btnNegative!);
        // The checks at 0.4 s and 0.6 s bracket the delay: the dialog is already gone at the
        // first, and the quit comes between the two.
        s.Step(0.4);
        Assert.False(quit);
        Assert.False(d.gameObject.activeSelf);
        s.Step(0.2);
        Assert.True(quit);
        Assert.False(s.host.runtime.minimizeRequested);
        Assert.Equal(new[] { "HomeScreen" }, s.ui.screenStack);
        Assert.True(home.activeSelf);
    }

    [Fact]
    public void A_second_back_press_closes_the_dialog_instead_of_asking_again()
    {
        PressBackOnHome();
        PressBackOnHome();
        Assert.False(d.gameObject.activeSelf);
        Assert.Equal(new[] { "HomeScreen" }, s.ui.screenStack);
        Assert.False(quit);
    }
}
