using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Languages;

/// <summary>Keeps a flag at its own proportions at a fixed height, whatever its picture.</summary>
public sealed class FlagFit : Behaviour
{
    public float height = 84;
    private Image? _image;
    private Sprite? _fitted;

    protected override void Awake() => _image = GetComponent<Image>();

    protected override void Update()
    {
        var sprite = _image?.sprite;
        if (sprite == null || sprite == _fitted) return;
        _fitted = sprite;
        transform.sizeDelta = new Vector2(height * sprite.width / sprite.height, height);
    }
}
