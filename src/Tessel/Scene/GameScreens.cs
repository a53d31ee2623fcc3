/*
 * Builds the pause, message and game-over objects, and supplies the popup shell that the daily
 * screens use too. Popup returns an inactive backdrop with "Open" and "Close" clips; OpenOnEnable
 * plays the first when the screen is shown, while the second is left for other code to play.
 * PauseScreen and GameOverScreen add their component to that shell before the buttons that call
 * it. The small behaviours at the end restart their effect on each enable, so showing an object is
 * enough to replay its animation.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Scene;

/// <summary>The popups around a game: pause, end message and game over.</summary>
public static class GameScreens
{
    /// <summary>
    /// A full-screen dimmed backdrop with a centred panel that scales in and out. One shown before
    /// the first frame has been drawn (a question waiting at start) is there whole from that frame:
    /// the window opening is its entrance.
    /// </summary>
    public static (GameObject screen, RectTransform panel) Popup(string name, RectTransform parent, Vector2 panelSize)
    {
        var runtime = EngineRuntime.Current;
        var screen = UiBuilder.Stretched(name, parent);
        // Deactivated before the rest is added, so building the screen does not count as showing
        // it.
        screen.SetActive(false);
        // The backdrop takes the pointer across the whole screen, which keeps presses from
        // reaching what lies beneath.
        UiBuilder.AddImage(screen, null, new Color(0.02f, 0.01f, 0.08f, 0.72f), raycast: true);
        var panel = Widgets.Panel9("Panel", screen.transform, Vector2.Zero, panelSize, Palette.Panel);
        var group = screen.AddComponent<CanvasGroup>();
        var animator = screen.AddComponent<Animator>();
        var pt = panel.transform;
        animator.Clip("Open", () =>
        {
            // The frame count is read when the clip plays, not when the popup is built, so a popup
            // built at start but opened later still animates.
            if (runtime.framesShown == 0) { group.alpha = 1; pt.localScale = Vector3.One; return; }
            // The start values are set each time because an earlier Close leaves alpha at 0 and
            // the scale at 0.9.
            group.alpha = 0; pt.localScale = new Vector3(0.85f, 0.85f, 1);
            Tween.Alpha(group, 1f, 0.2f).SetEase(Ease.OutQuad);
            Tween.Scale(pt, 1f, 0.25f).SetEase(Ease.OutBack);
        });
        // This clip only fades and shrinks; it does not deactivate the screen. OpenOnEnable needs
        // an off and on again to play the entrance, so whoever plays Close has to hide the screen
        // too.
        animator.Clip("Close", () =>
        {
            Tween.Alpha(group, 0f, 0.2f).SetEase(Ease.OutQuad);
            Tween.Scale(pt, 0.9f, 0.2f).SetEase(Ease.OutQuad);
        });
        // Added after the animator and both clips, since it asks for "Open" by name.
        screen.AddComponent<OpenOnEnable>();
        return (screen, pt);
    }

    /// <summary>
    /// The three buttons are 190 apart and 150 high, which leaves gaps of 40; another one needs a
    /// taller panel.
    /// </summary>
    public static GameObject PauseScreen(RectTransform parent, GameContext context)
    {
        var (screen, panel) = Popup("PauseGame", parent, new Vector2(820, 860));
        var pause = screen.AddComponent<PauseGame>(p => p.context = context);
        Localized.Label("Title", panel, new Vector2(0, 310), new Vector2(760, 110), "txtPaused", 80, Palette.TextPrimary).bold = true;
        Widgets.PillButton("Resume", panel, new Vector2(0, 110), new Vector2(560, 150), "", Color.Hex("#3FB8A0"), pause.OnResumeButtonPressed, 56).Localize("txtResume");
        Widgets.PillButton("Restart", panel, new Vector2(0, -80), new Vector2(560, 150), "", Color.Hex("#4C7DF0"), pause.OnRestartButtonPressed, 56).Localize("txtRestart");
        Widgets.PillButton("Home", panel, new Vector2(0, -270), new Vector2(560, 150), "", Color.Hex("#7B6FC9"), pause.OnHomeButtonPressed, 56).Localize("txtHome");
        return screen;
    }

    /// <summary>
    /// The component sits on the holder, which stays active, and only the inner view is hidden.
    /// Hiding the holder instead would disable the component along with it.
    /// </summary>
    public static InGameMessage MessageBanner(RectTransform parent, GameContext context)
    {
        var holder = UiBuilder.Node("InGameMessage", parent, BoardScene.BoardCentre, new Vector2(900, 220));
        var message = holder.AddComponent<InGameMessage>(m => m.context = context);
        var view = Widgets.Panel9("MessageView", holder.transform, Vector2.Zero, new Vector2(860, 200), Color.Hex("#E0664F"));
        view.gameObject.SetActive(false);
        var text = UiBuilder.AddText(UiBuilder.Stretched("Text", view.transform), "", 72, Palette.TextPrimary);
        text.bold = true;
        message.messageView = view.gameObject;
        message.txtMessageText = text;
        return message;
    }

    /// <summary>
    /// The new-best celebration, shown over the score: a gold "New best!" ribbon that pops in and
    /// confetti in six colours bursting from it. Hidden until a game beats the best score.
    /// </summary>
    public static GameObject NewBestCelebration(RectTransform panel)
    {
        // The root is just an anchor, centred where GameOverScreen puts the score; its size of 10
        // by 10 does not bound the children.
        var root = UiBuilder.Node("HighScoreParticle", panel, new Vector2(0, 200), new Vector2(10, 10));
        // The colour is set per burst, so each colour needs its own: six bursts of 18 make 108
        // pieces.
        foreach (var colour in Confetti.Colours)
        {
            var go = UiBuilder.Node("Confetti", root.transform, Vector2.Zero, new Vector2(10, 10));
            var burst = go.AddComponent<ParticleBurst>();
            // The pieces live as long as GameOver's celebration time, so changing that constant
            // changes both.
            burst.sprite = Confetti.Piece; burst.size = 44; burst.speed = 720; burst.life = GameOver.NewBestCelebrationSeconds; burst.gravity = -420f;
            burst.startColor = colour;
            go.AddComponent<BurstOnEnable>().count = 18;
        }
        // At 100 above the root, the ribbon is centred at y = 300 in the panel, right over the
        // score caption.
        var ribbon = Widgets.Panel9("NewBestRibbon", root.transform, new Vector2(0, 100), new Vector2(380, 76), Color.Hex("#FFC53D"));
        var text = UiBuilder.AddText(UiBuilder.Stretched("Text", ribbon.transform), "", 44, Color.Hex("#3A2606"));
        text.bold = true;
        Localized.Attach(text, "txtNewBest");
        ribbon.gameObject.AddComponent<PopOnEnable>();
        // Hidden as a whole, so activating the root later enables the bursts and the ribbon's pop
        // together.
        root.SetActive(false);
        return root;
    }

    /// <summary>
    /// The labels hold "0" or nothing until GameOver writes to the fields set here; a label left
    /// unassigned would leave it without a target.
    /// </summary>
    public static GameObject GameOverScreen(RectTransform parent, GameContext context)
    {
        var (screen, panel) = Popup("GameOverScreen", parent, new Vector2(900, 1240));
        var over = screen.AddComponent<GameOver>(o => o.context = context);
        Localized.Label("Heading", panel, new Vector2(0, 520), new Vector2(820, 90), "txtGameOver", 56, Palette.TextSecondary);
        over.txtGameOveTitle = UiBuilder.Label("Reason", panel, new Vector2(0, 420), new Vector2(840, 110), "", 76, Palette.TextPrimary);
        over.txtGameOveTitle.bold = true;
        Localized.Label("ScoreLabel", panel, new Vector2(0, 300), new Vector2(600, 60), "txtScore", 44, Palette.TextSecondary);
        over.txtScore = UiBuilder.Label("Score", panel, new Vector2(0, 200), new Vector2(800, 140), "0", 130, Palette.Accent);
        over.txtScore.bold = true;

        Localized.Label("BestLabel", panel, new Vector2(-200, 60), new Vector2(380, 56), "txtBest", 40, Palette.TextSecondary);
        over.txtBestScore = UiBuilder.Label("Best", panel, new Vector2(-200, 0), new Vector2(380, 80), "0", 64, Palette.TextPrimary);
        Localized.Label("TotalLabel", panel, new Vector2(200, 60), new Vector2(380, 56), "txtTotal", 40, Palette.TextSecondary);
        over.txtTotalScore = UiBuilder.Label("Total", panel, new Vector2(200, 0), new Vector2(380, 80), "0", 64, Palette.TextPrimary);

        var reward = Widgets.Panel9("RewardPanel", panel, new Vector2(0, -150), new Vector2(640, 130), Palette.TileA);
        over.rewardPanel = reward.gameObject;
        Localized.Label("RewardLabel", reward.transform, new Vector2(-150, 0), new Vector2(300, 80), "txtReward", 44, Palette.TextSecondary);
        // One call makes both the amount label and the gem image, and GameOver needs each of them.
        over.txtReward = Icons.GemWithAmount(reward.transform, new Vector2(60, 0), 70, 60, out var gem, "Gem", "RewardAmount");
        over.gemImage = gem;
        var rewardFx = UiBuilder.Node("RewardAnimation", reward.transform, new Vector2(90, 0), new Vector2(200, 200));
        UiBuilder.AddImage(rewardFx, Widgets.Glow, Color.Hex("#7FE3FF").WithAlpha(0.8f));
        // Switched off before the placer is added, so the placer has its context before it is
        // first enabled.
        rewardFx.SetActive(false);
        rewardFx.AddComponent<GemsRewardAnimationPlacer>(g => g.context = context);
        over.rewardAnimation = rewardFx;

        // Added after the score, best and total labels, because it lies on top of the score.
        over.highScoreParticle = NewBestCelebration(panel);

        Widgets.PillButton("Replay", panel, new Vector2(0, -340), new Vector2(600, 150), "", Color.Hex("#3FB8A0"), over.OnReplayButtonPressed, 56).Localize("txtReplay");
        Widgets.PillButton("Home", panel, new Vector2(0, -515), new Vector2(600, 130), "", Color.Hex("#7B6FC9"), over.OnHomeButtonPressed, 50).Localize("txtHome");
        return screen;
    }
}

/// <summary>Confetti pieces: small rounded bars that spin as they fall.</summary>
public static class Confetti
{
    /// <summary>
    /// Made on first use and shared by the bursts. It is white because the colour comes from each
    /// burst's startColor.
    /// </summary>
    private static Sprite? _piece;
    public static Sprite Piece => _piece ??= SpritePainter.RoundedRect("confetti", 24, 12, 4, Color.white);

    public static readonly Color[] Colours =
    {
        Color.Hex("#FFD25C"), Color.Hex("#FF6B6B"), Color.Hex("#5FD068"), Color.Hex("#3FD7E0"), Color.Hex("#A066F0"), Color.Hex("#FF9A3C"),
    };
}

/// <summary>Plays the "Open" clip whenever the screen is shown.</summary>
public sealed class OpenOnEnable : Behaviour
{
    /// <summary>
    /// Does nothing when the object has no animator.
    /// </summary>
    protected override void OnEnable() => GetComponent<Animator>()?.Play("Open");
}

/// <summary>A particle burst that fires when its object is shown.</summary>
public sealed class BurstOnEnable : Behaviour
{
    /// <summary>
    /// How many pieces one showing emits; the celebration sets 18 in place of this default.
    /// </summary>
    public int count = 20;
    protected override void OnEnable()
    {
        var b = GetComponent<ParticleBurst>();
        if (b == null) return;
        // Removes pieces left from an earlier showing, so a quick second one starts afresh with
        // exactly count pieces.
        b.Clear();
        b.Emit(count);
    }
}

/// <summary>Pops its object in from nothing with a little overshoot whenever it is shown.</summary>
public sealed class PopOnEnable : Behaviour
{
    protected override void OnEnable()
    {
        // Stops a pop still running from an earlier showing, which would otherwise go on changing
        // the scale against the new one.
        Tween.Kill(transform);
        // The start scale is 0.2 rather than zero, and z stays at 1 because the object is flat.
        transform.localScale = new Vector3(0.2f, 0.2f, 1);
        Tween.Scale(transform, 1f, 0.3f).SetEase(Ease.OutBack);
    }
}
