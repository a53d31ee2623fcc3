using System.Collections;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Platform;

/// <summary>
/// Our own small gift box: closed, shown open, and an opening the caller can wait for. It carries
/// an <see cref="Animator"/> whose named triggers play short effects ("NoMatches" shakes it).
/// </summary>
public sealed class GiftBox : Behaviour
{
    public RectTransform? lid;
    public RectTransform? body;
    public GameObject? glow;
    public const float OpenTime = 0.6f;
    public const string ShakeTrigger = "NoMatches";
    public static readonly Vector2 LidClosed = new(0, 22);
    public static readonly Vector2 LidOpen = new(-26, 58);
    public const float LidOpenAngle = 28f;

    public bool isOpen { get; private set; }
    public bool isOpening { get; private set; }
    public Animator? animator => GetComponent<Animator>();

    /// <summary>Closed, the lid on the box, no glow.</summary>
    public void ResetToClosed()
    {
        isOpen = false;
        isOpening = false;
        KillTweens();
        if (lid != null) { lid.anchoredPosition = LidClosed; lid.localRotation = 0; }
        if (body != null) body.localScale = Vector3.One;
        transform.localRotation = 0;
        glow?.SetActive(false);
    }

    /// <summary>Already open: lid aside and the glow on, with no animation.</summary>
    public void ShowOpen()
    {
        KillTweens();
        isOpening = false;
        isOpen = true;
        if (lid != null) { lid.anchoredPosition = LidOpen; lid.localRotation = LidOpenAngle; }
        if (body != null) body.localScale = Vector3.One;
        glow?.SetActive(true);
    }

    /// <summary>The opening: the box squashes, the lid pops off and the glow comes up. Yield it to wait for the end.</summary>
    public IEnumerator PlayOpening()
    {
        KillTweens();
        isOpening = true;
        if (body != null)
        {
            Tween.Scale(body, new Vector3(1.15f, 0.85f, 1), 0.15f).SetEase(Ease.OutQuad);
            Tween.Scale(body, Vector3.One, 0.25f).SetDelay(0.15f).SetEase(Ease.OutBack);
        }
        if (lid != null)
        {
            Tween.AnchoredPosition(lid, LidOpen, 0.35f).SetDelay(0.15f).SetEase(Ease.OutBack);
            Tween.Rotate(lid, LidOpenAngle, 0.35f).SetDelay(0.15f).SetEase(Ease.OutQuad);
        }
        if (glow != null)
        {
            glow.SetActive(true);
            glow.transform.localScale = new Vector3(0.2f, 0.2f, 1);
            Tween.Scale(glow.transform, 1f, 0.4f).SetDelay(0.2f).SetEase(Ease.OutQuad);
        }
        yield return new WaitForSeconds(OpenTime);
        isOpening = false;
        isOpen = true;
    }

    private void KillTweens()
    {
        if (lid != null) Tween.Kill(lid);
        if (body != null) Tween.Kill(body);
        if (glow != null) Tween.Kill(glow.transform);
        Tween.Kill(transform);
    }
}
