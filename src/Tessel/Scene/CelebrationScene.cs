using System.Numerics;
using Tessel.Engine;
using static Tessel.Session.Celebration;

namespace Tessel.Scene;

/// <summary>Builds the layer the big moments are shown on.</summary>
public static class CelebrationScene
{
    /// <summary>Two words over the board's upper half, hidden until a moment comes.</summary>
    public static Celebration Build(RectTransform screen, Vector2 boardCentre, GameContext context)
    {
        var go = UiBuilder.Stretched("Celebration", screen);
        var c = go.AddComponent<Celebration>(x => x.context = context);
        c.txtPraise = UiBuilder.Label("TxtPraise", go.transform, boardCentre + new Vector2(0, 160), new Vector2(900, 130), "", 96, Color.Hex("#FFE27A"));
        c.txtPraise.bold = true;
        c.txtPraise.alpha = 0f;
        c.txtStreak = UiBuilder.Label("TxtStreak", go.transform, boardCentre + new Vector2(0, 40), new Vector2(700, 90), "", 60, Color.Hex("#7FE3FF"));
        c.txtStreak.bold = true;
        c.txtStreak.alpha = 0f;
        return c;
    }
}
