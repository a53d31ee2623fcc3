using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Messages;

/// <summary>
/// A tip bubble placed at a spot of the screen, optionally hiding itself after a time. The screen
/// stack shows it without adding it to the stack.
/// </summary>
public sealed class TipView : Behaviour
{
    /// <summary>Where a followed tag's text comes from; set by the builder.</summary>
    public LocalizationManager localization = null!;
    /// <summary>The screen stack it hides itself on; set by the builder.</summary>
    public UIController ui = null!;
    public RectTransform? tipContent;
    public Text? txtTip;
    /// <summary>The bubble grows with its text up to this width, then the text wraps.</summary>
    public float maxWidth = 900;
    /// <summary>Room around the text, both sides together.</summary>
    public Vector2 padding = new(72, 48);

    /// <summary>The language tag of the text shown, so a language switch re-texts it; null for a plain text.</summary>
    public string? textTag;

    protected override void OnEnable()
    {
        LocalizationManager.OnLanguageChangedEvent += OnLanguageChanged;
        var group = GetComponent<CanvasGroup>();
        if (group == null) return;
        Tween.Kill(group);
        group.alpha = 0;
        Tween.Alpha(group, 1f, 0.2f).SetEase(Ease.OutQuad);
    }

    protected override void OnDisable() => LocalizationManager.OnLanguageChangedEvent -= OnLanguageChanged;

    /// <summary>The text shown is that of <paramref name="tag"/>: it follows language switches.</summary>
    public void FollowTag(string tag) => textTag = tag;

    private void OnLanguageChanged(LocalizedLanguage _)
    {
        if (textTag == null || txtTip == null) return;
        txtTip.text = localization.GetTextWithTag(textTag);
        FitToText();
    }

    /// <summary>Shows the text at <paramref name="tipPosition"/> from <paramref name="anchor"/>; it stays until hidden.</summary>
    public void ShowTipAtPosition(Vector2 tipPosition, Vector2 anchor, string tipText)
    {
        // An earlier tip's timer must not hide this one.
        CancelInvoke(nameof(HideTip));
        textTag = null;
        if (tipContent != null)
        {
            tipContent.anchorMin = anchor;
            tipContent.anchorMax = anchor;
            tipContent.pivot = anchor;
            tipContent.anchoredPosition = tipPosition;
        }
        if (txtTip != null)
        {
            txtTip.text = tipText ?? "";
            FitToText();
        }
    }

    public void ShowTipAtPosition(Vector2 tipPosition, Vector2 anchor, string tipText, float duration)
    {
        ShowTipAtPosition(tipPosition, anchor, tipText);
        Invoke(nameof(HideTip), float.IsNaN(duration) ? 0 : duration, HideTip);
    }

    public void HideTip()
    {
        CancelInvoke(nameof(HideTip));
        UIExtentions.Deactivate(gameObject, ui);
    }

    /// <summary>Sizes the bubble to its text: one line when it fits, wrapped lines at the maximum width otherwise.</summary>
    private void FitToText()
    {
        if (tipContent == null || txtTip == null) return;
        // One unit of slack so a line measured to fit exactly is not wrapped by rounding.
        var width = Math.Min(txtTip.preferredWidth + padding.X + 1, maxWidth);
        tipContent.SetSizeWithCurrentAnchors(true, width);
        tipContent.SetSizeWithCurrentAnchors(false, txtTip.preferredHeight + padding.Y);
    }
}
