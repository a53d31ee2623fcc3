/*
 * Each frame copies the label's position, scale and fade onto a separate chip image, writing only
 * values that differ; enabling or disabling this component shows or hides the chip.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Session;

/// <summary>Keeps a backing chip under a floating label while it shows: same place, scale and fade, sized to the text.</summary>
public sealed class ChipUnderLabel : Behaviour
{
    public Image? chip;
    private Text? _label;
    private string? _sizedFor;

    protected override void Awake() => _label = GetComponent<Text>();

    protected override void OnEnable() => chip?.gameObject.SetActive(true);

    protected override void OnDisable()
    {
        if (chip != null) chip.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (chip == null || _label == null) return;
        var c = chip.transform;
        var t = transform;
        // Compares the string reference, not its characters, so the text is measured again only
        // after a new string is assigned.
        if (!ReferenceEquals(_sizedFor, _label.text))
        {
            _sizedFor = _label.text;
            // At font size 40 the chip is 28 wider than the text.
            c.sizeDelta = new Vector2(_label.preferredWidth + _label.fontSize * 0.7f, c.sizeDelta.Y);
        }
        if (c.position != t.position) c.position = t.position;
        if (c.localScale != t.localScale) c.localScale = t.localScale;
        var a = 0.88f * _label.alpha;
        if (chip.alpha != a) chip.alpha = a;
    }
}
