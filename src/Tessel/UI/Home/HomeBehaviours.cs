using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Home;

/// <summary>The app's version in the language's words ("Version 1.0", "版本 1.0"), following language changes.</summary>
public sealed class VersionLabel : Behaviour
{
    public const string Tag = "txtVersion";
    public Text? label;
    protected override void Awake()
    {
        if (label != null) Bind(label);
    }

    public static void Bind(Text label)
    {
        var lt = label.gameObject.GetComponent<LocalizedTextFormatted>() ?? label.gameObject.AddComponent<LocalizedTextFormatted>();
        lt.enabled = false;
        lt.txtTag = Tag;
        lt.formattedValue1 = Application.version;
        lt.thisText = label;
        lt.enabled = true;
    }
}

/// <summary>Fades the screen in each time it is shown.</summary>
public sealed class FadeInOnEnable : Behaviour
{
    public float duration = 0.25f;

    protected override void OnEnable()
    {
        var group = GetComponent<CanvasGroup>();
        if (group == null) return;
        Tween.Kill(group);
        // Shown before the first frame: the window opening is the entrance.
        if (EngineRuntime.Current.frameCount == 0) { group.alpha = 1; return; }
        group.alpha = 0;
        Tween.Alpha(group, 1f, duration).SetEase(Ease.OutQuad);
    }
}

/// <summary>The title's blocks pop in from left to right when it is shown.</summary>
public sealed class BlockPop : Behaviour
{
    public List<RectTransform> blocks = new();
    public float stagger = 0.018f;

    protected override void OnEnable()
    {
        for (var i = 0; i < blocks.Count; i++)
        {
            var b = blocks[i];
            Tween.Kill(b);
            b.localScale = new Vector3(0, 0, 1);
            Tween.Scale(b, 1f, 0.32f).SetDelay(0.1f + i * stagger).SetEase(Ease.OutBack);
        }
    }
}

/// <summary>
/// A slow breathing glow behind the Play button. It rests while another screen or dialog is over
/// its own (the dimmed glow would only cost redraws), and carries on from where it rested.
/// </summary>
public sealed class GlowPulse : Behaviour
{
    public float period = 1.8f;
    public float low = 0.22f, high = 0.5f;
    public const float StepsPerSecond = 30;
    /// <summary>The screen the glow belongs to; null: it never rests.</summary>
    public string? screen;
    /// <summary>The run's context, whose screen stack says what is on top; set by the builder.</summary>
    public GameContext context = null!;
    private Image? _image;
    private float _phase;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        if (_image == null) return;
        if (screen != null && context.ui.IsLive() && context.ui.Peek() is { Length: > 0 } top && top != screen) return;
        _phase += Time.deltaTime;
        // Thirty steps a second: each is a level or two of colour, and every other frame of the
        // screen is left as it is instead of redrawn.
        var t = MathF.Floor(_phase * StepsPerSecond) / StepsPerSecond;
        var k = 0.5f + 0.5f * MathF.Sin(t * MathF.PI * 2 / period);
        _image.color = _image.color.WithAlpha(low + (high - low) * k);
    }
}
