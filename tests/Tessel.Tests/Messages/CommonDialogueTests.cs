/*
 * Drives the shared message dialog end to end. A CommonDialogueInfo record is filled through
 * chained setters, Show puts it on the scene's one popup, and taps on the popup's buttons run the
 * callbacks the record carried. Time is stepped by hand, so a check on opening, repeated presses
 * or closing comes after a step chosen to fall before or after the moment in question. Whether the
 * dialog is up is read from two places that have to agree: the screen object's active flag and its
 * entry on the screen stack.
 */
using Tessel.Engine;

namespace Tessel.Tests.Messages;

public class CommonDialogueTests : IDisposable
{
    private readonly MessageScene s = new();
    public void Dispose() => s.Dispose();

    private CommonMessageScreen d => s.dialog;
    private LocalizationManager texts => s.ui.context.localization;
    private GameObject screen => s.ui.commonMessageScreen!;
    private bool open => screen.activeSelf;
    /// <summary>
    /// Counts the entries instead of asking whether one exists, so a second Show that pushed the
    /// popup again would read 2 and fail.
    /// </summary>
    private int stackEntries => s.ui.screenStack.Count(n => n == "CommonMessageScreen");

    /// <summary>
    /// The close button is found by its path under the dialog, so moving or renaming Panel/Close
    /// breaks the tests that use it. An unknown name throws, which turns a mistyped test row into a
    /// failure instead of a tap on the wrong button.
    /// </summary>
    private Button ButtonNamed(string which) => which switch
    {
        "positive" => d.btnPositive!,
        "negative" => d.btnNegative!,
        "confirm" => d.btnConfirm!,
        "close" => d.transform.Find("Panel/Close")!.GetComponent<Button>()!,
        _ => throw new ArgumentException(which),
    };

    private void ShowAndSettle(CommonDialogueInfo info)
    {
        info.Show(s.ui);
        s.Step(0.5); // the open clip and the input gate
    }

    /// <summary>
    /// Leaves the button texts at their localized defaults and the confirm callback unset. The
    /// setters return the record they change, so a test can chain on just the part it checks.
    /// </summary>
    private CommonDialogueInfo Confirmation(Action? positive, Action? negative) => new CommonDialogueInfo(texts)
        .SetMessageType(CommonDialogueMessageType.Confirmation)
        .SetTitle("Title").SetMessage("Message")
        .SetOnPositiveButtonClickListener(positive)
        .SetOnNegativeButtonClickListener(negative);

    [Fact]
    public void The_screen_carries_the_name_the_stack_and_the_back_key_compare_against()
    {
        // The stack holds names, not objects. If this name changed, stackEntries would count 0
        // even with the dialog open.
        Assert.Equal("CommonMessageScreen", screen.name);
        Assert.Same(d, screen.GetComponent<CommonMessageScreen>());
        Assert.False(open);
    }

    [Fact]
    public void A_new_record_is_an_info_dialog_with_the_localized_button_texts()
    {
        var info = new CommonDialogueInfo(texts);
        Assert.Equal(CommonDialogueMessageType.Info, info.GetMessageType());
        Assert.Equal(MessageScene.Text("txtOk"), info.GetConfirmButtonText());
        Assert.Equal(MessageScene.Text("txtYes"), info.GetPositiveButtonText());
        Assert.Equal(MessageScene.Text("txtNo"), info.GetNegativeButtonText());
        // The comparisons above would also pass if the lookup gave an empty text on both sides;
        // this rules that out.
        Assert.NotEqual("", info.GetConfirmButtonText());
        Assert.Null(info.GetOnConfirmButtonPressedAction());
    }

    [Fact]
    public void The_setters_chain_on_the_same_record()
    {
        Action a = () => { }, b = () => { }, c = () => { };
        var info = new CommonDialogueInfo(texts);
        var same = info.SetTitle("t").SetMessage("m").SetMessageType(CommonDialogueMessageType.Confirmation)
            .SetConfirmButtonText("c").SetPositiveButtomText("p").SetNegativeButtonText("n")
            .SetOnConfirmButtonClickListener(a).SetOnPositiveButtonClickListener(b).SetOnNegativeButtonClickListener(c);
        // Identity matters, not just equal content: callers such as the info dialog test below
        // drop a setter's return value and go on using their own variable, which would stay
        // unchanged if setters returned copies.
        Assert.Same(info, same);
        Assert.Equal(("t", "m", "c", "p", "n"), (info.GetTitle(), info.GetMessage(), info.GetConfirmButtonText(), info.GetPositiveButtonText(), info.GetNegativeButtonText()));
        Assert.Equal(CommonDialogueMessageType.Confirmation, info.GetMessageType());
        Assert.Same(a, info.GetOnConfirmButtonPressedAction());
        Assert.Same(b, info.GetOnPositiveButtonPressedAction());
        Assert.Same(c, info.GetOnNegativeButtonPressedAction());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Got it")]
    public void An_info_dialog_shows_only_the_confirm_button_with_its_text(string? confirmText)
    {
        var info = new CommonDialogueInfo(texts).SetTitle("Notice").SetMessage("Something happened");
        // In the null row the setter is not called, so the default from the constructor has to
        // reach the button. The expected text falls back to txtOk in the same way.
        if (confirmText != null) info.SetConfirmButtonText(confirmText);
        ShowAndSettle(info);

        Assert.True(open);
        Assert.Equal(1, stackEntries);
        Assert.True(d.btnConfirm!.gameObject.activeSelf);
        Assert.False(d.btnPositive!.gameObject.activeSelf);
        Assert.False(d.btnNegative!.gameObject.activeSelf);
        Assert.Equal(confirmText ?? MessageScene.Text("txtOk"), d.btnConfirmText!.text);
        Assert.Equal("Notice", d.txtTitle!.text);
        Assert.Equal("Something happened", d.txtDescription!.text);
    }

    [Fact]
    public void A_confirmation_shows_the_positive_and_negative_buttons_with_their_texts()
    {
        ShowAndSettle(Confirmation(() => { }, () => { }).SetPositiveButtomText("Stay").SetNegativeButtonText("Leave"));
        Assert.False(d.btnConfirm!.gameObject.activeSelf);
        Assert.True(d.btnPositive!.gameObject.activeSelf);
        Assert.True(d.btnNegative!.gameObject.activeSelf);
        Assert.Equal("Stay", d.btnPositiveText!.text);
        Assert.Equal("Leave", d.btnNegativeText!.text);
    }

    [Theory]
    [InlineData("positive")]
    [InlineData("negative")]
    [InlineData("confirm")]
    public void Each_button_runs_its_own_callback_which_closes_the_dialog_through_Deactivate(string which)
    {
        var calls = new List<string>();
        void CloseAfter(string name) { calls.Add(name); UIExtentions.Deactivate(s.ui.commonMessageScreen, s.ui); }
        // The confirm case keeps the default Info type because that type shows the confirm button;
        // the other two need a Confirmation, which hides it and shows the pair.
        var info = which == "confirm"
            ? new CommonDialogueInfo(texts).SetOnConfirmButtonClickListener(() => CloseAfter("confirm"))
            : Confirmation(() => CloseAfter("positive"), () => CloseAfter("negative"));
        // The other callbacks are set as well, so a wrong dispatch would show.
        info.SetOnConfirmButtonClickListener(info.GetOnConfirmButtonPressedAction() ?? (() => calls.Add("confirm")));
        ShowAndSettle(info);
        // The hook is replaced once the dialog has settled, so the count covers the tap and
        // nothing that happened while opening.
        var feedback = 0;
        UIFeedbackHooks.Current.OnButtonPress = () => feedback++;

        s.Tap(ButtonNamed(which));

        Assert.Equal(new[] { which }, calls);
        Assert.Equal(1, feedback);
        // Deactivate starts the close animation and leaves the object active. The screen goes
        // inactive and its stack entry is gone only by the check 0.35 s later.
        Assert.Equal("Close", screen.GetComponent<Animator>()!.lastTrigger);
        Assert.True(open); // the close clip plays first
        s.Step(0.35);
        Assert.False(open);
        Assert.Equal(0, stackEntries);
    }

    [Fact]
    public void Buttons_leave_closing_to_the_callbacks()
    {
        var presses = 0;
        ShowAndSettle(new CommonDialogueInfo(texts).SetOnConfirmButtonClickListener(() => presses++));
        s.Tap(d.btnConfirm!);
        // A full second is well past the 0.35 s a close needs in the other tests, so a dialog
        // still open here means that the press started no close at all.
        s.Step(1);
        Assert.Equal(1, presses);
        Assert.True(open);
        Assert.Equal(1, stackEntries);
    }

    [Theory]
    [InlineData("positive")]
    [InlineData("negative")]
    public void Pressing_a_button_twice_within_a_quarter_second_calls_its_callback_once(string which)
    {
        var presses = 0;
        // The wrong callback adds 100, so a mixed-up dispatch gives 100 or more and cannot pass
        // for a correct count of 1.
        ShowAndSettle(Confirmation(() => presses += which == "positive" ? 1 : 100, () => presses += which == "negative" ? 1 : 100));
        var button = ButtonNamed(which);

        // Taps at 0, 0 and 0.1 s count as one press. The last tap comes at 0.4 s, which is 0.3 s
        // after the latest ignored one, so it is outside the quarter second whichever of them the
        // gate measures from, and the count becomes 2.
        s.Tap(button);
        s.Tap(button);
        s.Step(0.1);
        s.Tap(button);
        Assert.Equal(1, presses);

        s.Step(0.3);
        s.Tap(button);
        Assert.Equal(2, presses);
    }

    [Fact]
    public void The_close_button_closes_the_dialog_without_running_a_callback()
    {
        var calls = 0;
        // All three callbacks raise the same counter, so it stays at 0 only if none of them ran.
        ShowAndSettle(Confirmation(() => calls++, () => calls++).SetOnConfirmButtonClickListener(() => calls++));
        s.Tap(ButtonNamed("close"));
        s.Step(0.35);
        Assert.Equal(0, calls);
        Assert.False(open);
        Assert.Equal(0, stackEntries);
    }

    [Fact]
    public void The_back_key_closes_the_dialog_when_it_is_on_top()
    {
        ShowAndSettle(new CommonDialogueInfo(texts).SetTitle("Back"));
        // No other screen has been activated in this scene, so the dialog is the top entry when
        // the key arrives.
        s.host.PressKey(KeyCode.Escape);
        s.Step(0.35);
        Assert.False(open);
        Assert.Equal(0, stackEntries);
    }

    [Fact]
    public void Showing_while_open_replaces_the_texts_and_callbacks_on_the_same_popup()
    {
        var calls = new List<string>();
        ShowAndSettle(new CommonDialogueInfo(texts).SetTitle("First").SetOnConfirmButtonClickListener(() => calls.Add("first")));
        // There is no close between the two calls. The types differ on purpose: going from Info to
        // Confirmation also has to swap the visible buttons, not just the texts.
        ShowAndSettle(Confirmation(() => calls.Add("second+"), () => calls.Add("second-")).SetTitle("Second"));

        Assert.Equal("Second", d.txtTitle!.text);
        Assert.Equal(1, stackEntries);
        Assert.False(d.btnConfirm!.gameObject.activeSelf);
        s.Tap(d.btnNegative!);
        Assert.Equal(new[] { "second-" }, calls);
    }

    [Fact]
    public void A_callback_a_new_record_leaves_out_is_not_taken_over_from_the_previous_dialog()
    {
        var earlier = 0;
        ShowAndSettle(new CommonDialogueInfo(texts).SetTitle("Earlier").SetOnConfirmButtonClickListener(() =>
        {
            earlier++;
            UIExtentions.Deactivate(s.ui.commonMessageScreen, s.ui);
        }));
        s.Tap(d.btnConfirm!);
        // Lets the close finish, so that the next Show is a plain opening and not the mid-fade
        // case tested further down.
        s.Step(0.5);
        Assert.Equal(1, earlier);

        ShowAndSettle(new CommonDialogueInfo(texts).SetTitle("Later"));
        s.Tap(d.btnConfirm!);
        s.Step(0.35);
        Assert.Equal(1, earlier);
        Assert.False(open); // a button with nothing to do closes the dialog rather than doing nothing
    }

    [Fact]
    public void A_dialog_shown_while_the_last_one_is_still_fading_out_opens_after_the_fade_and_stays()
    {
        ShowAndSettle(MessageDialogueFor("Old"));
        s.Tap(d.btnConfirm!);
        // Only 0.1 s into the close, so the next Show arrives while the old dialog is still going
        // away. The assertion below makes sure that the test really hits that moment.
        s.Step(0.1);
        Assert.True(d.isClosing);

        CommonDialogueInfo.MessageDialogue("New", "Shown after the old one", s.ui).Show(s.ui);
        s.Step(0.5);
        Assert.True(open);
        Assert.Equal("New", d.txtTitle!.text);
        Assert.Equal(1, stackEntries);
        // A close left over from the old dialog would have taken the new one down within these two
        // seconds.
        s.Step(2);
        Assert.True(open);

        s.Tap(d.btnConfirm!);
        s.Step(0.35);
        Assert.False(open);
        Assert.Equal(0, stackEntries);
    }

    private CommonDialogueInfo MessageDialogueFor(string title) => CommonDialogueInfo.MessageDialogue(title, "message", s.ui);

    [Fact]
    public void Without_a_message_screen_in_the_scene_Show_logs_and_opens_nothing()
    {
        var errors = new List<string>();
        // The log hook is static and outlives the test, so it is put back in the finally block
        // even if Show throws.
        var saved = EngineLog.Error;
        EngineLog.Error = errors.Add;
        try
        {
            s.ui.commonMessageScreen = null;
            new CommonDialogueInfo(texts).SetTitle("Nowhere").Show(s.ui);
        }
        finally { EngineLog.Error = saved; }
        Assert.Single(errors);
        Assert.Contains("Nowhere", errors[0]);
        // Read through the installed views, because the open property goes through the field that
        // was just set to null.
        Assert.False(s.views.dialog.gameObject.activeSelf);
        Assert.Empty(s.ui.screenStack);
    }
}
