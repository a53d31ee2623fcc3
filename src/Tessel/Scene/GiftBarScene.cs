/*
 * Builds the score bar as a tree of nodes and hands the finished pieces to the bar component
 * through its fields. Build lays the track first because the fill is its child, then puts a gift
 * box and a particle burst at the same point for each of the two rewards. Burst gives each effect
 * an animator whose clip emits the particles, so nothing bursts until EffectTrigger is run.
 */
using System.Collections;
using System.Numerics;
using Tessel.Engine;
using static Tessel.Session.ScoreModeProgresssBar;

namespace Tessel.Scene;

/// <summary>Builds the score mode's gift bar.</summary>
public static class GiftBarScene
{
    public static readonly Vector2 TrackSize = new(580, 26);

    /// <summary>The bar under the board: a rounded track, its fill, and a gift box at 6000 and at the end.</summary>
    public static ScoreModeProgresssBar Build(RectTransform parent, Vector2 position, GameContext context)
    {
        var go = UiBuilder.Node("ScoreModeProgresssBar", parent, position, new Vector2(TrackSize.X + 60, 110));
        var bar = go.AddComponent<ScoreModeProgresssBar>(b => b.context = context);
        var track = Widgets.Panel9("Track", go.transform, new Vector2(-20, -6), TrackSize, Palette.Panel);
        var fill = UiBuilder.AddImage(UiBuilder.Stretched("Fill", track.transform), Widgets.Pill, Color.Hex("#FF9A3C"));
        // Horizontal filling shows a share of the full-width image, so an amount of 0.5 would show
        // 290 of the 580 units.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        bar.imgTimerBar = fill;
        bar.txtProgress = UiBuilder.Label("TxtProgress", go.transform, new Vector2(-20, -42), new Vector2(TrackSize.X, 40), ProgressText(0), 28, Palette.TextSecondary);
        // The track is centred at -20, so its left edge is -20 - 290 = -310; the first gift sits
        // at the award's share of 580 from there, and the second at the right edge, 270.
        var firstX = -20 - TrackSize.X / 2 + TrackSize.X * (AWART_SCORE / MAX_SCORE);
        var secondX = -20 + TrackSize.X / 2;
        bar.fisrtGiftBox = GiftBoxScene.Build("FirstGift", go.transform, new Vector2(firstX, 4), 80);
        bar.secondGiftBox = GiftBoxScene.Build("SecondGift", go.transform, new Vector2(secondX, 4), 92);
        bar.firstGiftRect = bar.fisrtGiftBox.transform;
        bar.secondGiftRect = bar.secondGiftBox.transform;
        bar.firstAnimatingAnim = Burst("FirstGiftEffect", go.transform, new Vector2(firstX, 4));
        bar.secondAnimatingAnim = Burst("SecondGiftEffect", go.transform, new Vector2(secondX, 4));
        return bar;
    }

    private static Animator Burst(string name, RectTransform parent, Vector2 position)
    {
        var go = UiBuilder.Node(name, parent, position, new Vector2(10, 10));
        var burst = go.AddComponent<ParticleBurst>();
        burst.sprite = Widgets.Glow; burst.size = 30; burst.speed = 420; burst.life = 0.7f; burst.startColor = Color.Hex("#FFE27A");
        var animator = go.AddComponent<Animator>();
        // Clearing first keeps a repeated trigger from stacking 24 new particles on those still
        // alive.
        animator.Clip(EffectTrigger, () => { burst.Clear(); burst.Emit(24); });
        return animator;
    }
}
