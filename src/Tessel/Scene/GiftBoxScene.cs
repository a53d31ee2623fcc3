/*
 * Assembles a gift box from a glow, a body and a lid, then adds the GiftBox component and an
 * animator that shakes it. Build scales each part by the requested size, so the parts keep their
 * proportions. The sprites are painted on first use and kept in static fields, which lets later
 * boxes share them. The parts must be handed to the component before it is reset to its closed
 * pose.
 */
using System.Collections;
using System.Numerics;
using Tessel.Engine;
using static Tessel.Platform.GiftBox;

namespace Tessel.Scene;

/// <summary>Builds a gift box.</summary>
public static class GiftBoxScene
{
    private static Sprite? _body, _lid, _ribbon;
    private static readonly Color BoxColor = Color.Hex("#F0555A");
    private static readonly Color RibbonColor = Color.Hex("#FFD84A");

    private static Sprite BodySprite => _body ??= SpritePainter.RoundedRect("gift-body", 96, 80, 12, BoxColor,
        new SpritePainter.Bevel { light = 0.25f, shade = 0.35f, width = 8, gloss = 0.2f });
    private static Sprite LidSprite => _lid ??= SpritePainter.RoundedRect("gift-lid", 112, 36, 10, Color.Lerp(BoxColor, Color.white, 0.12f),
        new SpritePainter.Bevel { light = 0.3f, shade = 0.3f, width = 6, gloss = 0.3f });
    private static Sprite RibbonSprite => _ribbon ??= SpritePainter.RoundedRect("gift-ribbon", 24, 64, 4, RibbonColor);

    /// <summary>A closed gift box of about <paramref name="size"/> units with its animator and shake clip.</summary>
    public static GiftBox Build(string name, RectTransform parent, Vector2 position, float size)
    {
        var go = UiBuilder.Node(name, parent, position, new Vector2(size, size));
        // The measurements below are written for a box of 100 units: a size of 80 gives k = 0.8
        // and a body of 65.6 by 52.8.
        var k = size / 100f;
        var glow = UiBuilder.Node("Glow", go.transform, new Vector2(0, 10 * k), new Vector2(190 * k, 190 * k));
        UiBuilder.AddImage(glow, Widgets.Glow, Color.Hex("#FFE27A").WithAlpha(0.9f));
        var body = UiBuilder.Node("Body", go.transform, new Vector2(0, -18 * k), new Vector2(82 * k, 66 * k));
        UiBuilder.AddImage(body, BodySprite, Color.white);
        UiBuilder.AddImage(UiBuilder.Node("Ribbon", body.transform, Vector2.Zero, new Vector2(18 * k, 66 * k)), RibbonSprite, Color.white);
        var lid = UiBuilder.Node("Lid", go.transform, LidClosed * k, new Vector2(96 * k, 30 * k));
        UiBuilder.AddImage(lid, LidSprite, Color.white);
        UiBuilder.AddImage(UiBuilder.Node("Ribbon", lid.transform, Vector2.Zero, new Vector2(18 * k, 30 * k)), RibbonSprite, Color.white);
        // The bow hangs on the lid, not on the box, so it moves and turns with the lid.
        var bow = UiBuilder.Node("Bow", lid.transform, new Vector2(0, 22 * k), new Vector2(44 * k, 26 * k));
        UiBuilder.AddImage(bow, Widgets.Circle, RibbonColor);
        var box = go.AddComponent<GiftBox>();
        box.lid = lid.transform;
        box.body = body.transform;
        box.glow = glow;
        var animator = go.AddComponent<Animator>();
        var t = go.transform;
        animator.Clip(ShakeTrigger, () =>
        {
            // A shake triggered during another one drops the running tweens and starts upright;
            // otherwise both sets would turn the box at once.
            Tween.Kill(t);
            t.localRotation = 0;
            Tween.Rotate(t, 12f, 0.08f).SetEase(Ease.OutQuad);
            // Each delay is the end of the swing before it: 0.08, then 0.08 + 0.12 = 0.2, then 0.2
            // + 0.1 = 0.3. The last swing returns to 0 at 0.42 seconds; changing one duration
            // means moving the later delays.
            Tween.Rotate(t, -10f, 0.12f).SetDelay(0.08f).SetEase(Ease.InOutQuad);
            Tween.Rotate(t, 6f, 0.1f).SetDelay(0.2f).SetEase(Ease.InOutQuad);
            Tween.Rotate(t, 0f, 0.12f).SetDelay(0.3f).SetEase(Ease.OutQuad);
        });
        box.ResetToClosed();
        return box;
    }
}
