using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Messages;

/// <summary>
/// A headless scene with a canvas, the input gate, the languages loaded and the message views
/// installed on the screen stack, as the start-up scene will have them.
/// </summary>
public sealed class MessageScene : IDisposable
{
    public readonly HeadlessHost host = new();
    public readonly Canvas canvas;
    public readonly MessageScreens views;

    public MessageScene()
    {
        canvas = UiBuilder.CreateCanvas();
        var controller = new GameObject("Controller");
        var context = new GameContext(host.runtime) { input = controller.AddComponent<InputManager>(), localization = controller.AddComponent<LocalizationManager>() };
        context.localization.Initialize();
        // The views hand themselves to the screen stack as they are installed.
        context.ui = new GameObject("Controller").AddComponent<UIController>(u => u.context = context);
        views = MessageScreens.Install(canvas.transform, context.ui);
        host.Frame();
    }

    public UIController ui => UIController.Instance;
    public Toast toast => views.toast;
    public TipView tip => views.tipView;
    public CommonMessageScreen dialog => views.dialog;
    public FlowingTipsScript flowing => views.flowingTips;
    public double now => EngineRuntime.Current.gameTime;

    public static string Text(string tag) => LocalizationManager.Instance.GetTextWithTag(tag);

    public void Step(double seconds) => host.Step(seconds);
    public void Frame() => host.Frame();
    public void Tap(Button button) => host.Tap(button.transform);

    /// <summary>What the screen stack's tip wrappers do: hand the tip over, then show it off the stack.</summary>
    public void ShowTip(Vector2 position, Vector2 anchor, string text, float? duration = null)
    {
        if (duration is float d) tip.ShowTipAtPosition(position, anchor, text, d);
        else tip.ShowTipAtPosition(position, anchor, text);
        UIExtentions.Activate(ui.tipView, false, ui);
    }

    public bool tipVisible => ui.tipView!.activeSelf;

    public void Dispose() => host.Dispose();
}
