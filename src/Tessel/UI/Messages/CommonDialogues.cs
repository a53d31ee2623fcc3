using Tessel.Engine;

namespace Tessel.UI.Messages;

/// <summary>
/// The common dialog's record as the screens use it: opened on the screen stack the caller was
/// handed, and the dialogs the stack itself shows. The record lives below the screens so the game
/// can fill one in; opening it is the stack's.
/// </summary>
public static class CommonDialogues
{
    extension(CommonDialogueInfo info)
    {
        /// <summary>Opens the common message popup (on the stack) and hands it this record.</summary>
        public void Show(UIController ui)
        {
            var screen = ui.commonMessageScreen;
            var view = screen?.GetComponent<CommonMessageScreen>();
            if (screen == null || view == null)
            {
                EngineLog.Error("no common message screen in the scene; dialog \"" + info.title + "\" not shown");
                return;
            }
            // Still fading out from a close: that close would hide the new dialog, so it opens again right after.
            if (view.isClosing)
            {
                view.ShowAfterClose(info);
                return;
            }
            UIExtentions.Activate(screen, true, ui);
            view.SetDialogueInfo(info);
        }

        /// <summary>
        /// "Leave the game?" (saying the unfinished game is kept, when there is one, else a goodbye): the positive button (stay) only closes the dialog, the negative one (leave)
        /// closes it and quits the game.
        /// </summary>
        public static CommonDialogueInfo QuitGameDialogue(UIController ui)
        {
            var texts = ui.context.localization;
            return new CommonDialogueInfo(texts)
                .SetMessageType(CommonDialogueMessageType.Confirmation)
                .SetTitle(texts.GetTextWithTag("txtQuitTitle"))
                .SetMessage(texts.GetTextWithTag(ui.HasUnfinishedGame() ? "txtQuitConfirm" : "txtQuitSeeYou"))
                .SetPositiveButtomText(texts.GetTextWithTag("txtNo"))
                .SetNegativeButtonText(texts.GetTextWithTag("txtYes"))
                .SetOnPositiveButtonClickListener(() => UIExtentions.Deactivate(ui.commonMessageScreen, ui))
                .SetOnNegativeButtonClickListener(() =>
                {
                    ui.QuitGame();
                    UIExtentions.Deactivate(ui.commonMessageScreen, ui);
                });
        }

        /// <summary>A one-button information dialog whose confirm button closes it.</summary>
        public static CommonDialogueInfo MessageDialogue(string title, string message, UIController ui) =>
            new CommonDialogueInfo(ui.context.localization)
                .SetTitle(title)
                .SetMessage(message)
                .SetOnConfirmButtonClickListener(() => UIExtentions.Deactivate(ui.commonMessageScreen, ui));
    }
}
