using System.Numerics;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>
/// The big moments of play, shown and heard only (the score is the rules' alone): a word of
/// praise for two or more lines in one drop, and a streak with a rising chime for clearing drops
/// in a row. A drop that clears nothing ends the streak; so does a new game.
/// </summary>
public sealed class Celebration : Behaviour
{
    /// <summary>The run's context, set by the builder: the language its words are in.</summary>
    public GameScreenContext context = null!;
    public Text? txtPraise, txtStreak;
    /// <summary>Clearing drops in a row so far.</summary>
    public int streak { get; private set; }

    private static readonly string[] PraiseTags = { "txtPraise2", "txtPraise3", "txtPraise4" };

    protected override void OnEnable() => context.game.OnGameStartedEvent += OnGameStarted;
    protected override void OnDisable() => context.game.OnGameStartedEvent -= OnGameStarted;

    private void OnGameStarted(GameMode _) => streak = 0;

    /// <summary>A drop's lines as the rules counted them, played where its points show.</summary>
    public void OnDrop(int lines, Vector3 at)
    {
        if (lines <= 0) { streak = 0; return; }
        streak++;
        if (lines >= 2)
        {
            AudioHooks.PlayPraise();
            Pop(txtPraise, context.localization.GetTextWithTag(PraiseTags[Math.Min(lines, 4) - 2]), 0f);
        }
        if (streak >= 2)
        {
            AudioHooks.PlayStreak(streak - 1);
            Pop(txtStreak, LocalizationExtentions.Format(context.localization.GetTextWithTag("txtStreak"), streak.ToString(System.Globalization.CultureInfo.InvariantCulture), ""), lines >= 2 ? 0.15f : 0f);
        }
    }

    private static void Pop(Text? label, string text, float delay)
    {
        if (label == null) return;
        label.text = text;
        var t = label.transform;
        Tween.Kill(t);
        Tween.Kill(label);
        label.alpha = 0f;
        t.localScale = new Vector3(0.6f, 0.6f, 1);
        Tween.Alpha(label, 1f, 0.15f).SetDelay(delay);
        Tween.Scale(t, 1f, 0.3f).SetDelay(delay).SetEase(Ease.OutBack);
        Tween.Alpha(label, 0f, 0.3f).SetDelay(delay + 0.9f);
    }
}
