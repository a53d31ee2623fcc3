/*
 * Builds one hidden label at the canvas centre and returns its FlowingTipsScript, already given
 * the text and transform it works on.
 */
using System.Numerics;
using Tessel.Engine;
using static Tessel.UI.Messages.FlowingTipsScript;

namespace Tessel.Scene;

/// <summary>Builds the flowing tip.</summary>
public static class FlowingTipsScene
{
    /// <summary>A centred light text named "FlowingTips", built hidden.</summary>
    public static FlowingTipsScript Build(RectTransform canvasRoot)
    {
        var text = UiBuilder.Label("FlowingTips", canvasRoot, Vector2.Zero, new Vector2(960, 120), "", 56, TipColor);
        text.bold = true;
        // The tip stays on one line, and a long one shrinks from size 56 to no less than 30.
        text.wrap = false;
        text.bestFit = true;
        text.minFontSize = 30;
        var script = text.gameObject.AddComponent<FlowingTipsScript>();
        script.flowingTips = text;
        script.flowingTipRectTransform = text.transform;
        text.gameObject.SetActive(false);
        return script;
    }
}
