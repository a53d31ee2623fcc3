using System.Numerics;
using Tessel.Engine;
using static Tessel.UI.Messages.TipView;

namespace Tessel.Scene;

/// <summary>Builds the tip bubble.</summary>
public static class TipScene
{
    /// <summary>
    /// A full-screen holder named "TipView" (so the bubble's anchors refer to the screen) with a
    /// dark bubble edged in the accent colour. Built hidden; it never catches the pointer.
    /// </summary>
    public static TipView Build(RectTransform canvasRoot)
    {
        var holder = UiBuilder.Stretched("TipView", canvasRoot);
        var group = holder.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;

        var edge = Widgets.Panel9("TipContent", holder.transform, Vector2.Zero, new Vector2(600, 120), Palette.Accent);
        var face = UiBuilder.AddImage(UiBuilder.Stretched("Face", edge.transform), Widgets.Panel, Palette.PanelDeep);
        face.type = ImageType.Sliced;
        face.transform.sizeDelta = new Vector2(-8, -8);

        var view = holder.AddComponent<TipView>();
        var text = UiBuilder.AddText(UiBuilder.Stretched("TipText", edge.transform), "", 42, Palette.TextPrimary);
        text.transform.sizeDelta = -view.padding;
        text.wrap = true;
        view.tipContent = edge.transform;
        view.txtTip = text;
        holder.SetActive(false);
        return view;
    }
}
