using Tessel.Engine;

namespace Tessel.UI.Messages;

/// <summary>
/// The common dialog's record as the screens use it: opened on the scene's screen stack, and the
/// dialogs the stack itself shows. The record lives below the screens so the game can fill one in;
/// opening it is the stack's (<see cref="UIController.ShowDialogue"/>).
/// </summary>
public static class CommonDialogues
{
    extension(CommonDialogueInfo info)
    {
        /// <summary>Opens the common message popup (on the stack) and hands it this record.</summary>
        public void Show() => UIController.Instance.ShowDialogue(info);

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
}
