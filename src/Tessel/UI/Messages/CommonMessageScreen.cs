using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Messages;

/// <summary>
/// The common dialog: a title, a message and either a confirm button or a positive and a negative
/// button, plus a close button. The callers' callbacks close it.
/// </summary>
public sealed class CommonMessageScreen : Behaviour
{
    public Text? txtTitle, txtDescription;
    public Button? btnConfirm, btnPositive, btnNegative;
    public Text? btnConfirmText, btnPositiveText, btnNegativeText;
    public Action? OnPositiveButtonPressedAction, OnNegativeButtonPressedAction, OnConfirmButtonPressedAction;
    /// <summary>The screen stack it closes and opens again on; set by the builder.</summary>
    public UIController ui = null!;

    public const string ScreenName = "CommonMessageScreen";

    private CommonDialogueInfo? _showAfterClose;

    /// <summary>Visible but on its way out (its close clip is playing).</summary>
    public bool isClosing => gameObject.activeSelf && GetComponent<Animator>()?.lastTrigger == "Close";

    /// <summary>
    /// Takes everything from the record, callbacks included: a callback the record leaves out is
    /// none, so no dialog runs what an earlier dialog was given.
    /// </summary>
    public void SetDialogueInfo(CommonDialogueInfo info)
    {
        if (txtTitle != null) txtTitle.text = info.GetTitle();
        if (txtDescription != null) txtDescription.text = info.GetMessage();

        OnPositiveButtonPressedAction = info.GetOnPositiveButtonPressedAction();
        OnNegativeButtonPressedAction = info.GetOnNegativeButtonPressedAction();
        OnConfirmButtonPressedAction = info.GetOnConfirmButtonPressedAction();
        if (btnPositiveText != null) btnPositiveText.text = info.GetPositiveButtonText();
        if (btnNegativeText != null) btnNegativeText.text = info.GetNegativeButtonText();
        if (btnConfirmText != null) btnConfirmText.text = info.GetConfirmButtonText();

        var confirmation = info.GetMessageType() == CommonDialogueMessageType.Confirmation;
        btnPositive?.gameObject.SetActive(confirmation);
        btnNegative?.gameObject.SetActive(confirmation);
        btnConfirm?.gameObject.SetActive(!confirmation);
    }

    public void OnCloseButtonPressed()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        Close();
    }

    public void OnPositiveButtonPressed() => Press(OnPositiveButtonPressedAction);
    public void OnNegativeButtonPressed() => Press(OnNegativeButtonPressedAction);
    public void OnConfirmButtonPressed() => Press(OnConfirmButtonPressedAction);

    private void Press(Action? callback)
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        // A button with nothing to do would leave the player stuck; it closes the dialog instead.
        if (callback == null) Close();
        else callback();
    }


    private void Close() => UIExtentions.Deactivate(gameObject, ui);

    /// <summary>Opens <paramref name="info"/> as soon as the close under way has hidden the screen.</summary>
    public void ShowAfterClose(CommonDialogueInfo info) => _showAfterClose = info;

    protected override void OnDisable()
    {
        if (_showAfterClose == null) return;
        // Not from inside the deactivation itself: the next frame, once the close has popped the stack.
        Invoke(nameof(ShowPending), 0f, ShowPending, replace: true);
    }

    private void ShowPending()
    {
        var info = _showAfterClose;
        _showAfterClose = null;
        info?.Show(ui);
    }
}
