using System.Numerics;
using Tessel.Engine;
using static Tessel.Presentation.Toast;

namespace Tessel.Scene;

/// <summary>Builds the toast.</summary>
public static class ToastScene
{
    /// <summary>
    /// The bar near the bottom of the screen: a dark rounded panel with a light text, fading and
    /// rising in, fading out. It never catches the pointer.
    /// </summary>
    public static Toast Build(RectTransform canvasRoot)
    {
        var holder = UiBuilder.Node("Toast", canvasRoot, Vector2.Zero, new Vector2(1000, 110));
        holder.transform.anchorMin = holder.transform.anchorMax = new Vector2(0.5f, 0f);
        // Just above the ad banner, below the game-over screen's Home button.
        holder.transform.anchoredPosition = new Vector2(0, Tessel.Platform.HouseAds.HouseAdView.BannerHeight + 80);
        var group = holder.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        group.interactable = false;

        var background = Widgets.Panel9("Background", holder.transform, Vector2.Zero, new Vector2(600, 110), Palette.PanelRaised);
        var message = UiBuilder.AddText(UiBuilder.Stretched("Message", background.transform), "", 44, Palette.TextPrimary);
        message.transform.sizeDelta = new Vector2(-TextPadding, -TextPadding);
        message.wrap = false;

        var bg = background.transform;
        holder.AddComponent<Animator>().BoolClip("show", on =>
        {
            Tween.Kill(group);
            Tween.Kill(bg);
            if (on)
            {
                group.alpha = 0;
                bg.anchoredPosition = new Vector2(0, -40);
                Tween.Alpha(group, 1f, 0.25f).SetEase(Ease.OutQuad);
                Tween.AnchoredPosition(bg, Vector2.Zero, 0.3f).SetEase(Ease.OutBack);
            }
            else
            {
                Tween.Alpha(group, 0f, 0.3f).SetEase(Ease.OutQuad);
            }
        });

        // Added last: at creation the toast hides the children built above.
        var toast = holder.AddComponent<Toast>();
        toast.backgroundTransform = bg;
        toast.messageTransform = message.transform;
        return toast;
    }
}
