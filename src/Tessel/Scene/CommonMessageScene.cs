/*
 * Builds the shared message dialog and hands its texts and buttons to a CommonMessageScreen
 * component on the popup's root. Captions and texts start empty, and all three action buttons are
 * created, whichever of them a message needs. Presses are routed to the component's handlers.
 */
using System.Numerics;
using Tessel.Engine;
using static Tessel.UI.Messages.CommonMessageScreen;

namespace Tessel.Scene;

/// <summary>Builds the common dialog.</summary>
public static class CommonMessageScene
{
    /// <summary>
    /// The dialog as a popup named "CommonMessageScreen" over a dimmed backdrop: title, wrapped message,
    /// a close cross in the corner, and the confirm or the negative and positive pill buttons.
    /// Built hidden; <see cref="CommonDialogueInfo.Show"/> opens it.
    /// </summary>
    public static CommonMessageScreen Build(RectTransform canvasRoot)
    {
        var (screen, panel) = GameScreens.Popup(ScreenName, canvasRoot, new Vector2(860, 720));
        var view = screen.AddComponent<CommonMessageScreen>();

        // The title stays on one line and shrinks from 64 to no less than 36 to fit its 660 width.
        view.txtTitle = UiBuilder.Label("Title", panel, new Vector2(0, 235), new Vector2(660, 110), "", 64, Palette.TextPrimary);
        view.txtTitle.bold = true;
        view.txtTitle.wrap = false;
        view.txtTitle.bestFit = true;
        view.txtTitle.minFontSize = 36;
        // The message may wrap as well as shrink, down to 26, within a 250-high box that ends at
        // -85, above the button row's top edge at -170.
        view.txtDescription = UiBuilder.Label("Description", panel, new Vector2(0, 40), new Vector2(740, 250), "", 44, Palette.TextSecondary);
        view.txtDescription.wrap = true;
        view.txtDescription.bestFit = true;
        view.txtDescription.minFontSize = 26;

        Widgets.CloseButton("Close", panel, new Vector2(350, 280), view.OnCloseButtonPressed);

        // The three buttons share one row. Negative spans -375 to -15 and Positive 15 to 375,
        // while Confirm spans -260 to 260 across both, so Confirm and the pair are alternatives.
        var buttonY = -240f;
        view.btnConfirm = Widgets.PillButton("Confirm", panel, new Vector2(0, buttonY), new Vector2(520, 140), "", Color.Hex("#3FB8A0"), view.OnConfirmButtonPressed, 54);
        view.btnNegative = Widgets.PillButton("Negative", panel, new Vector2(-195, buttonY), new Vector2(360, 140), "", Color.Hex("#7B6FC9"), view.OnNegativeButtonPressed, 54);
        view.btnPositive = Widgets.PillButton("Positive", panel, new Vector2(195, buttonY), new Vector2(360, 140), "", Color.Hex("#3FB8A0"), view.OnPositiveButtonPressed, 54);
        view.btnConfirmText = LabelOf(view.btnConfirm);
        view.btnNegativeText = LabelOf(view.btnNegative);
        view.btnPositiveText = LabelOf(view.btnPositive);
        return view;
    }

    /// <summary>
    /// Finds a button's caption and makes it shrink on one line, to 28 at the least, so longer text
    /// can fit the pill. Gives null when the "Label" child or its Text is missing, and the view's
    /// field then holds null.
    /// </summary>
    private static Text? LabelOf(Button button)
    {
        var label = button.transform.Find("Label")?.gameObject.GetComponent<Text>();
        if (label != null)
        {
            label.bestFit = true;
            label.wrap = false;
            label.minFontSize = 28;
        }
        return label;
    }
}
