using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>The four message views of a scene, built together and handed to the screen stack.</summary>
public sealed class MessageScreens
{
    public CommonMessageScreen dialog = null!;
    public TipView tipView = null!;
    public Toast toast = null!;
    public FlowingTipsScript flowingTips = null!;

    /// <summary>
    /// Builds the dialog, the tip bubble, the floating text and the toast under the canvas root, in
    /// that order so the toast draws over the rest, and sets the screen stack's
    /// <c>commonMessageScreen</c> and <c>tipView</c>. Call it after the other screens are built.
    /// </summary>
    public static MessageScreens Install(RectTransform canvasRoot, UIController ui)
    {
        var views = new MessageScreens
        {
            dialog = CommonMessageScene.Build(canvasRoot),
            tipView = TipScene.Build(canvasRoot),
            flowingTips = FlowingTipsScene.Build(canvasRoot),
            toast = ToastScene.Build(canvasRoot),
        };
        ui.commonMessageScreen = views.dialog.gameObject;
        ui.tipView = views.tipView.gameObject;
        views.tipView.localization = ui.context.localization;
        views.tipView.ui = views.dialog.ui = ui;
        // The back key on the home screen asks through this hook until the stack shows the dialog itself.
        return views;
    }
}
