using System.Globalization;
using System.Numerics;
using Tessel.Engine;
using static Tessel.Session.TimeModeProgresssBar;

namespace Tessel.Scene;

/// <summary>Builds the time mode's bar.</summary>
public static class TimeBarScene
{
    // Sliced pills: the fill keeps its rounded ends at every length (a clipped fill would cut them square).
    private static Sprite? _track, _fill;
    private static Sprite TrackSprite => _track ??= SpritePainter.RoundedRect("timerTrack", 64, 64, 31, Color.white, sliced: true);
    private static Sprite FillSprite => _fill ??= SpritePainter.RoundedRect("timerFill", 64, 64, 31, Color.white,
        new SpritePainter.Bevel { light = 0.3f, shade = 0.25f, width = 5, gloss = 0.25f }, sliced: true);

    public static readonly Vector2 DefaultPosition = new(0, 720);

    /// <summary>The bar under the top bar: a track, the fill that empties, a clock dot and the seconds. Built hidden.</summary>
    public static TimeModeProgresssBar Build(RectTransform parent, GameContext context) => Build(parent, DefaultPosition, context);

    public static TimeModeProgresssBar Build(RectTransform parent, Vector2 position, GameContext context)
    {
        var go = UiBuilder.Node("TimeModeProgresssBar", parent, position, new Vector2(960, 70));
        go.SetActive(false);
        var t = go.transform;

        var track = UiBuilder.Node("Track", t, new Vector2(-60, 0), new Vector2(820, 44));
        var trackImage = UiBuilder.AddImage(track, TrackSprite, Palette.PanelDeep);
        trackImage.type = ImageType.Sliced;
        // Left-anchored inside the track with a 5-unit inset; PillFill sets its width from the fill amount.
        var fillGo = UiBuilder.Node("Fill", track.transform, Vector2.Zero, new Vector2(810, 34));
        var fr = fillGo.transform;
        fr.anchorMin = fr.anchorMax = new Vector2(0, 0.5f);
        fr.pivot = new Vector2(0, 0.5f);
        fr.anchoredPosition = new Vector2(5, 0);
        var fill = UiBuilder.AddImage(fillGo, FillSprite, Palette.Accent);
        fill.type = ImageType.Sliced;
        fill.fillAmount = 1f;
        fillGo.AddComponent<PillFill>().fullWidth = 810;

        var badgeGo = UiBuilder.Node("Clock", t, new Vector2(410, 0), new Vector2(120, 70));
        var badge = UiBuilder.AddImage(badgeGo, Widgets.Pill, Palette.Panel);
        var seconds = UiBuilder.AddText(UiBuilder.Stretched("Seconds", badgeGo.transform), "0", 44, Palette.TextPrimary);
        seconds.bold = true;

        var bar = go.AddComponent<TimeModeProgresssBar>(b => b.context = context);
        var bonus = UiBuilder.Label("TxtBonus", t, BonusFrom, new Vector2(200, 60), "", 44, Color.Hex("#7CF29A"));
        bonus.bold = true;
        bonus.alpha = 0f;
        bar.txtBonus = bonus;
        bar.imgTimerBar = fill;
        bar.txtRemainingTime = seconds;
        bar.badge = badge;
        return bar;
    }
}
