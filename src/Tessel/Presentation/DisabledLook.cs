/*
 * Paints a button's face and shadow grey, or gives back the colours that the first Show call
 * remembered.
 */
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>The grey face of a button that cannot be used yet; its own colours come back when it can.</summary>
public sealed class DisabledLook : Behaviour
{
    public static readonly Color DisabledFace = Color.Hex("#6F6A93");
    private Image? _face, _shadow;
    private Color _faceColor, _shadowColor;
    private bool _captured;

    public void Show(bool available)
    {
        // Colours are read once, before the first repaint; reading them again later could take the
        // grey for the button's own colour.
        if (!_captured)
        {
            _captured = true;
            _face = GetComponent<Button>()?.targetGraphic as Image;
            _shadow = transform.Find("Shadow")?.gameObject.GetComponent<Image>();
            if (_face != null) _faceColor = _face.color;
            if (_shadow != null) _shadowColor = _shadow.color;
        }
        if (_face != null) _face.color = available ? _faceColor : DisabledFace;
        if (_shadow != null) _shadow.color = available ? _shadowColor : Color.Lerp(DisabledFace, Color.black, 0.45f);
    }

    /// <summary>
    /// False until Show has run, because _face is still null.
    /// </summary>
    public bool showsDisabled => _face != null && _face.color == DisabledFace;
}
