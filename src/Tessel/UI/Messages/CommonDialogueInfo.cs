using Tessel.Engine;

namespace Tessel.UI.Messages;

public enum CommonDialogueMessageType
{
    /// <summary>One confirm button.</summary>
    Info = 0,
    /// <summary>A positive and a negative button.</summary>
    Confirmation = 1,
}

/// <summary>
/// What a common dialog shows and does. Setters return the record so calls chain; <see cref="Show"/>
/// opens the dialog with it.
/// </summary>
public sealed class CommonDialogueInfo
{
    public CommonDialogueMessageType messageType = CommonDialogueMessageType.Info;
    public string title = "";
    public string message = "";
    public string txtConfirmButtonText;
    public string txtPositiveButtonText;
    public string txtNegativeButtonText;
    public Action? onPositiveButtonPressedAction;
    public Action? onNegativeButtonPressedAction;
    public Action? onConfirmButtonPressedAction;

    public CommonDialogueInfo()
    {
        var texts = LocalizationManager.Instance;
        txtConfirmButtonText = texts.GetTextWithTag("txtOk");
        txtPositiveButtonText = texts.GetTextWithTag("txtYes");
        txtNegativeButtonText = texts.GetTextWithTag("txtNo");
    }

    public CommonDialogueInfo SetTitle(string value) { title = value ?? ""; return this; }
    public CommonDialogueInfo SetMessage(string value) { message = value ?? ""; return this; }
    public CommonDialogueInfo SetMessageType(CommonDialogueMessageType value) { messageType = value; return this; }
    public CommonDialogueInfo SetConfirmButtonText(string value) { txtConfirmButtonText = value ?? ""; return this; }
    public CommonDialogueInfo SetPositiveButtomText(string value) { txtPositiveButtonText = value ?? ""; return this; }
    public CommonDialogueInfo SetNegativeButtonText(string value) { txtNegativeButtonText = value ?? ""; return this; }
    public CommonDialogueInfo SetOnConfirmButtonClickListener(Action? action) { onConfirmButtonPressedAction = action; return this; }
    public CommonDialogueInfo SetOnPositiveButtonClickListener(Action? action) { onPositiveButtonPressedAction = action; return this; }
    public CommonDialogueInfo SetOnNegativeButtonClickListener(Action? action) { onNegativeButtonPressedAction = action; return this; }

    public CommonDialogueMessageType GetMessageType() => messageType;
    public string GetTitle() => title;
    public string GetMessage() => message;
    public string GetConfirmButtonText() => txtConfirmButtonText;
    public string GetPositiveButtonText() => txtPositiveButtonText;
    public string GetNegativeButtonText() => txtNegativeButtonText;
    public Action? GetOnPositiveButtonPressedAction() => onPositiveButtonPressedAction;
    public Action? GetOnNegativeButtonPressedAction() => onNegativeButtonPressedAction;
    public Action? GetOnConfirmButtonPressedAction() => onConfirmButtonPressedAction;

    /// <summary>Opens the common message popup (on the stack) and hands it this record.</summary>
    public void Show()
    {
        var screen = UIController.Instance.commonMessageScreen;
        var view = screen?.GetComponent<CommonMessageScreen>();
        if (screen == null || view == null)
        {
            EngineLog.Error("no common message screen in the scene; dialog \"" + title + "\" not shown");
            return;
        }
        // Still fading out from a close: that close would hide the new dialog, so it opens again right after.
        if (view.isClosing)
        {
            view.ShowAfterClose(this);
            return;
        }
        UIExtentions.Activate(screen, true);
        view.SetDialogueInfo(this);
    }

    // ---- the dialogs the screen stack shows ----

    /// <summary>
    /// "Leave the game?": the positive button (stay) only closes the dialog, the negative one (leave)
    /// closes it and quits the game.
    /// </summary>
    public static CommonDialogueInfo QuitGameDialogue(UIController ui)
    {
        var texts = ui.context.localization;
        return new CommonDialogueInfo()
            .SetMessageType(CommonDialogueMessageType.Confirmation)
            .SetTitle(texts.GetTextWithTag("txtQuitTitle"))
            .SetMessage(texts.GetTextWithTag("txtQuitConfirm"))
            .SetPositiveButtomText(texts.GetTextWithTag("txtNo"))
            .SetNegativeButtonText(texts.GetTextWithTag("txtYes"))
            .SetOnPositiveButtonClickListener(() => UIExtentions.Deactivate(ui.commonMessageScreen))
            .SetOnNegativeButtonClickListener(() =>
            {
                ui.QuitGame();
                UIExtentions.Deactivate(ui.commonMessageScreen);
            });
    }

    /// <summary>A one-button information dialog whose confirm button closes it.</summary>
    public static CommonDialogueInfo MessageDialogue(string title, string message) =>
        new CommonDialogueInfo()
            .SetTitle(title)
            .SetMessage(message)
            .SetOnConfirmButtonClickListener(() => UIExtentions.Deactivate(UIController.Instance.commonMessageScreen));
}
