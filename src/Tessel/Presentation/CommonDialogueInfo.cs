/*
 * Carries the content of one common dialog as plain data: its kind, its texts and the actions for
 * its buttons. A caller builds it with the game's texts, chains setters that change this same
 * object, and passes it on to be read through the getters. Nothing here opens a dialog or invokes
 * an action.
 */
using Tessel.Engine;

namespace Tessel.Presentation;

public enum CommonDialogueMessageType
{
    /// <summary>One confirm button.</summary>
    Info = 0,
    /// <summary>A positive and a negative button.</summary>
    Confirmation = 1,
}

/// <summary>
/// What a common dialog shows and does. Setters return the record so calls chain; the screen stack
/// opens the dialog with it (<c>Show(ui)</c>).
/// </summary>
public sealed class CommonDialogueInfo
{
    /// <summary>
    /// No setter switches the type by itself, so a record given positive and negative actions stays
    /// Info until SetMessageType(Confirmation) is called.
    /// </summary>
    public CommonDialogueMessageType messageType = CommonDialogueMessageType.Info;
    public string title = "";
    public string message = "";
    public string txtConfirmButtonText;
    public string txtPositiveButtonText;
    public string txtNegativeButtonText;
    public Action? onPositiveButtonPressedAction;
    public Action? onNegativeButtonPressedAction;
    public Action? onConfirmButtonPressedAction;

    /// <summary>A new record: an information dialog, its three button texts in the language of <paramref name="texts"/>.</summary>
    public CommonDialogueInfo(LocalizationManager texts)
    {
        // The tags are looked up once, here, so a record kept across a language change holds the
        // old button texts until a setter replaces them.
        txtConfirmButtonText = texts.GetTextWithTag("txtOk");
        txtPositiveButtonText = texts.GetTextWithTag("txtYes");
        txtNegativeButtonText = texts.GetTextWithTag("txtNo");
    }

    /// <summary>
    /// Null is stored as an empty string, so GetTitle returns "" after SetTitle(null); a direct
    /// write to the field skips this guard.
    /// </summary>
    public CommonDialogueInfo SetTitle(string value) { title = value ?? ""; return this; }
    public CommonDialogueInfo SetMessage(string value) { message = value ?? ""; return this; }
    public CommonDialogueInfo SetMessageType(CommonDialogueMessageType value) { messageType = value; return this; }
    public CommonDialogueInfo SetConfirmButtonText(string value) { txtConfirmButtonText = value ?? ""; return this; }
    public CommonDialogueInfo SetPositiveButtomText(string value) { txtPositiveButtonText = value ?? ""; return this; }
    public CommonDialogueInfo SetNegativeButtonText(string value) { txtNegativeButtonText = value ?? ""; return this; }
    /// <summary>
    /// Replaces an earlier action instead of adding to it; null clears it, so readers must allow
    /// for null.
    /// </summary>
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
}
