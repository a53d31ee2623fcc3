using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>
/// A bomb on a cell as the player sees it: its counter of moves left, which counts down with every
/// placed piece. The counter and whether the bomb goes off or is defused are the board model's; the
/// bomb only shows them.
/// </summary>
public sealed class Bomb : CellBomb
{
    /// <summary>The run's context, set by the builder: the board and the screen stack it shows its tip and blast on.</summary>
    public GameScreenContext context = null!;
    public Text? txtCounter;
    public GameObject? ringParticle;
    /// <summary>The drawn bomb; it turns red and pulses when few moves are left.</summary>
    public Image? body;

    /// <summary>At this many moves left or fewer the bomb looks urgent: red and pulsing.</summary>
    public const int UrgentCounter = 3;

    /// <summary>The bomb shows its urgent look.</summary>
    public bool isUrgent { get; private set; }

    /// <summary>Seconds between the cells of a clearing line (the board clears them one after another).</summary>
    public const float LineClearStagger = 0.03f;
    /// <summary>How long the countdown shows: the label shrinks and grows back, 0.15 s each way.</summary>
    public const float CountdownSeconds = 0.3f;

    private Block? _cell;

    protected override void OnEnable()
    {
        context.game.OnShapePlacedEvent += OnShapePlaced;
        ShowBombTipOnce();
    }

    protected override void OnDisable() => context.game.OnShapePlacedEvent -= OnShapePlaced;

    public override void SetCounter(int remainCounter)
    {
        remainingCounter = remainCounter;
        ShowCounter();
    }

    private void ShowCounter()
    {
        // A counter only goes below zero after a skipped second ending; the face stops at 0.
        if (txtCounter != null) txtCounter.text = Math.Max(0, remainingCounter).ToString(CultureInfo.InvariantCulture);
        ShowUrgency();
    }

    private void ShowUrgency()
    {
        var urgent = remainingCounter <= UrgentCounter;
        if (urgent == isUrgent && body != null && body.sprite != null) return;
        isUrgent = urgent;
        if (body != null)
        {
            body.sprite = urgent ? UrgentSprite : CalmSprite;
            if (!urgent) body.transform.localScale = Vector3.One;
        }
    }

    // Once per board: the first bomb that appears on it brings the tip (remembered by each running game).
    private sealed class TipShown { public object? board; }

    private void ShowBombTipOnce()
    {
        if (!context.board.IsLive() || !context.screens.IsLive()) return;
        var board = context.board.allRows;
        var shown = EngineRuntime.Current.Own<TipShown>();
        if (ReferenceEquals(shown.board, board)) return;
        shown.board = board;
        context.screens.ShowBombPlaceTip();
    }

    /// <summary>The urgent pulse: the body swells and the glow breathes, twice a second.</summary>
    protected override void Update()
    {
        if (!isUrgent || body == null) return;
        var wave = 0.5f + 0.5f * MathF.Sin(Time.time * MathF.PI * 4f);
        var s = 1f + 0.09f * wave;
        body.transform.localScale = new Vector3(s, s, 1);
        if (ringParticle != null && ringParticle.activeSelf)
        {
            var glow = ringParticle.GetComponent<Image>();
            if (glow != null) glow.color = UrgentGlow.WithAlpha(0.45f + 0.5f * wave);
        }
    }

    /// <summary>
    /// The blast of a bomb whose counter ran out: a flash, flying sparks and the blast sound, drawn
    /// over the board. Only a look: the ending that follows is the game's.
    /// </summary>
    public void PlayBlast()
    {
        AudioHooks.PlayBombBlast();
        Haptics.Heavy();
        var parent = context.screens.IsLive() ? context.screens.RuntimeEffectSpawnParent : null;
        if (parent == null) return;
        var fx = new GameObject("BombBlast", parent);
        fx.transform.sizeDelta = transform.rect.size;
        fx.transform.position = transform.position;
        var flash = UiBuilder.AddImage(UiBuilder.Stretched("Flash", fx.transform), Widgets.Glow, Color.Hex("#FFD27A"));
        flash.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        Tween.Scale(flash.transform, 3.2f, 0.45f).SetEase(Ease.OutCubic);
        Tween.Alpha(flash, 0f, 0.45f).SetEase(Ease.InQuad);
        foreach (var (colour, count, speed) in BlastSparks)
        {
            var sparks = new GameObject("Sparks", fx.transform).AddComponent<ParticleBurst>();
            sparks.sprite = Widgets.Glow; sparks.size = 34; sparks.speed = speed; sparks.life = 0.6f; sparks.gravity = -300f;
            sparks.startColor = colour;
            sparks.Emit(count);
        }
        fx.transform.SetAsLastSibling();
        Tween.Value(fx, 0f, 1f, 0.7f, _ => { }).OnComplete(() => GameObject.Destroy(fx));
    }

    private static readonly (Color colour, int count, float speed)[] BlastSparks =
    {
        (Color.Hex("#FFE08A"), 14, 620f), (Color.Hex("#FF7A3D"), 14, 480f), (Color.Hex("#FF4A4A"), 8, 340f),
    };

    // ---- the drawn bomb ----

    public static readonly Color UrgentGlow = Color.Hex("#FF4A3D");
    private static Sprite? _calm, _urgent;
    public static Sprite CalmSprite => _calm ??= PaintBomb("bomb", Color.Hex("#4A4060"), Color.Hex("#1C1628"));
    public static Sprite UrgentSprite => _urgent ??= PaintBomb("bomb_urgent", Color.Hex("#FF5A4E"), Color.Hex("#A5171C"));

    /// <summary>The light ring round the body: a dark bomb on a dark cell (Night) still stands out.</summary>
    public static readonly Color Outline = Color.Hex("#FFE9C7");
    /// <summary>Where the body's middle sits in the cell, in the sprite's unit square; the counter is drawn there.</summary>
    public static readonly Vector2 BodyCentre = new(0f, -0.08f);

    /// <summary>A round bomb lit from the top left, with a light outline, its cap, a curled fuse and a spark at its end.</summary>
    private static Sprite PaintBomb(string name, Color light, Color dark) => SettingsIcons.Paint(name, 128, p =>
    {
        var centre = BodyCentre;
        const float radius = 0.72f;
        // The spark: a yellow core in an orange halo at the fuse's end.
        var spark = new Vector2(0.7f, 0.76f);
        var ds = Vector2.Distance(p, spark);
        if (ds < 0.09f) return Color.Hex("#FFF3B0");
        if (ds < 0.2f && MathF.Abs(MathF.Atan2(p.Y - spark.Y, p.X - spark.X) * 4 % MathF.PI) < 0.9f + (0.2f - ds) * 6) return Color.Hex("#FFB23D");
        // The fuse: a short arc from the cap to the spark.
        var fc = new Vector2(0.7f, 0.44f);
        var fr = Vector2.Distance(p, fc);
        if (MathF.Abs(fr - 0.3f) < 0.05f && p.X < 0.7f && p.Y > 0.44f) return Color.Hex("#C9B89A");
        // The cap, a small block on the shoulder of the body.
        var q = p - new Vector2(0.4f, 0.44f);
        var (sin, cos) = MathF.SinCos(-MathF.PI / 4);
        var u = q.X * cos - q.Y * sin;
        var v = q.X * sin + q.Y * cos;
        if (MathF.Abs(u) < 0.16f && MathF.Abs(v) < 0.11f) return Color.Lerp(dark, Color.Hex("#8F86A8"), 0.5f);
        var d = Vector2.Distance(p, centre);
        if (d > radius + 0.08f) return Color.clear;
        if (d > radius) return Outline;
        // Shaded sphere with a soft highlight.
        var t = Math.Clamp(Vector2.Distance(p, centre + new Vector2(-0.28f, 0.3f)) / (radius * 1.5f), 0, 1);
        var c = Color.Lerp(light, dark, t);
        var h = Vector2.Distance(p, centre + new Vector2(-0.3f, 0.32f));
        if (h < 0.16f) c = Color.Lerp(c, Color.white, (0.16f - h) / 0.16f * 0.7f);
        if (d > radius - 0.05f) c = Color.Lerp(c, Color.black, 0.35f);
        return c;
    });

    /// <summary>The cell this bomb sits on, if the bomb is still the cell's bomb (not being removed).</summary>
    public Block? cell
    {
        get
        {
            _cell ??= GetComponentInParent<Block>();
            return _cell != null && !_cell.isDestroyed && ReferenceEquals(_cell.thisBomb, this) ? _cell : null;
        }
    }

    /// <summary>The countdown of one placed piece: the label shrinks, shows the new count with the ring on, and grows back.</summary>
    private void OnShapePlaced()
    {
        var c = cell;
        if (c == null) return;
        // The model has counted this placement already; a bomb its clear defused counts down on screen
        // once more while the clear reaches it.
        remainingCounter = c.isBomb ? c.GetRemainingCounter() : remainingCounter - 1;
        if (txtCounter == null)
        {
            ShowCounter();
            ringParticle?.SetActive(true);
            return;
        }
        var label = txtCounter.transform;
        Tween.Kill(label);
        Tween.Scale(label, 0f, CountdownSeconds / 2).OnComplete(() =>
        {
            ShowCounter();
            ringParticle?.SetActive(true);
            Tween.Scale(label, 1f, CountdownSeconds / 2).OnComplete(() =>
            {
                // Still this cell's bomb at zero (no clear reached it): it goes off.
                var still = cell;
                if (remainingCounter <= 0 && still != null && still.isBomb) PlayBlast();
            });
        });
    }
}
