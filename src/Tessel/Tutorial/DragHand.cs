using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tutorial;

/// <summary>The drag tip: the hand glides from the piece to the gap, again and again, until hidden.</summary>
public sealed class DragHand : Behaviour
{
    public Vector3 from, to;
    public float travel = 1.2f, rest = 0.5f;
    private Image? _image;
    private float _t;

    // The fingertip sits at the top left of the picture; the hand hangs below and right of the point.
    private static readonly Vector3 TipOffset = new(11, -63, 0);

    protected override void Awake() => _image = GetComponent<Image>();
    protected override void OnEnable() => _t = 0;

    protected override void Update()
    {
        _t += Time.deltaTime;
        var period = travel + rest;
        var k = (_t % period) / travel;
        var moving = Math.Clamp(k, 0, 1);
        var eased = 1 - (1 - moving) * (1 - moving);
        transform.position = Vector3.Lerp(from, to, eased) + TipOffset;
        if (_image != null) _image.alpha = k > 1 ? Math.Clamp(1 - (k - 1) * travel / rest * 2, 0, 1) : Math.Clamp(moving * 5, 0, 1);
    }
}
