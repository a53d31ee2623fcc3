using System.Collections;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// Ten gems that fly one after another to <see cref="elementMovePosition"/>, with a light tick as
/// each leaves and lands; the object removes itself when the last has landed. The motion runs in
/// the frame update on fixed arrays, so a flight in progress allocates nothing.
/// </summary>
public sealed class RewardAddAnimation : Behaviour
{
    public const string TemplateName = "RewardAnimation";
    public const int Gems = 10;
    public const float MoveTime = 0.5f;
    public const float SpawnTime = 0.25f;
    private static readonly WaitForSeconds Stagger = new(0.05f);
    private static readonly WaitForSeconds Linger = new(0.5f);

    public List<Image> allElements = new();
    public Vector3 elementMovePosition = Vector3.Zero;

    private readonly Vector2[] _rest = new Vector2[Gems];
    private readonly Vector3[] _from = new Vector3[Gems];
    private readonly float[] _moveStart = new float[Gems];
    private readonly bool[] _landed = new bool[Gems];
    private float _born;
    private bool _playing;

    /// <summary>How many gems have landed so far (tests and the benchmark watch this).</summary>
    public int landed { get; private set; }

    protected override void Awake()
    {
        _born = Time.time;
        Array.Fill(_moveStart, -1f);
    }

    // The template's builder adds the gems after this component, so their places are read here.
    protected override void Start()
    {
        for (var i = 0; i < Gems && i < allElements.Count; i++) _rest[i] = allElements[i].transform.anchoredPosition;
    }

    public void PlayAddRewardAnimationCoroutine(float delay)
    {
        if (_playing) return;
        _playing = true;
        StartCoroutine(Fly(delay));
    }

    public void PlayGemsBalanceUpdateAnimation(Vector3 toPosition, float delay)
    {
        elementMovePosition = toPosition;
        PlayAddRewardAnimationCoroutine(delay);
    }

    public void DestroyAnim() => GameObject.Destroy(gameObject);

    private IEnumerator Fly(float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        var count = Math.Min(Gems, allElements.Count);
        for (var i = 0; i < count; i++)
        {
            _from[i] = allElements[i].transform.position;
            _moveStart[i] = Time.time;
            yield return Stagger;
            Haptics.Light();
        }
        yield return Linger;
        DestroyAnim();
    }

    protected override void Update()
    {
        var now = Time.time;
        var spawn = Math.Clamp((now - _born) / SpawnTime, 0f, 1f);
        var count = Math.Min(Gems, allElements.Count);
        for (var i = 0; i < count; i++)
        {
            var gem = allElements[i];
            if (_landed[i]) continue;
            var t = gem.transform;
            if (_moveStart[i] < 0)
            {
                // Burst out from the centre to a little cluster around the source.
                var e = 1 - (1 - spawn) * (1 - spawn);
                t.anchoredPosition = _rest[i] * e;
                t.localScale = new Vector3(0.4f + 0.6f * e, 0.4f + 0.6f * e, 1);
                continue;
            }
            var k = Math.Clamp((now - _moveStart[i]) / MoveTime, 0f, 1f);
            // Slow away, fast in: the gem is drawn towards the balance.
            var ease = k * k * (3 - 2 * k) * 0.4f + k * k * 0.6f;
            t.position = Vector3.Lerp(_from[i], elementMovePosition, ease);
            var s = 1f - 0.35f * k;
            t.localScale = new Vector3(s, s, 1);
            if (k >= 1f)
            {
                // Hidden by its colour, not deactivated: a change to the scene's tree would allocate mid-flight.
                gem.color = gem.color.WithAlpha(0f);
                _landed[i] = true;
                landed++;
                Haptics.Light();
            }
        }
    }

    /// <summary>The "RewardAnimation" template: ten gem images in a loose cluster around the origin.</summary>
    public static GameObject Template(RectTransform? parent)
    {
        var go = new GameObject(TemplateName, parent);
        go.transform.sizeDelta = Vector2.Zero;
        var anim = go.AddComponent<RewardAddAnimation>();
        for (var i = 0; i < Gems; i++)
        {
            var angle = i * (MathF.PI * 2 / Gems) + (i % 2) * 0.3f;
            var radius = i % 2 == 0 ? 58f : 92f;
            var rest = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
            var gem = Icons.Gem("Gem" + i, go.transform, rest, i % 3 == 0 ? 78 : 64);
            anim.allElements.Add(gem.GetComponent<Image>()!);
        }
        return go;
    }
}
