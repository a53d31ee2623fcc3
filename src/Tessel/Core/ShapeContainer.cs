using Tessel.Engine;

namespace Tessel.Core;

/// <summary>One tray slot holding at most one piece.</summary>
public sealed class ShapeContainer : Behaviour
{
    public RectTransform blockParent = null!;
    private BlockShape? _blockShape;

    protected override void Awake() => blockParent ??= transform;

    public BlockShape? BlockShape
    {
        get => _blockShape;
        set
        {
            _blockShape = value;
            if (value == null) return;
            value.shapeContainer = this;
            FitGrabArea(value);
        }
    }

    /// <summary>
    /// The piece's root is what a press must hit; sized so that at the tray's scale it covers the
    /// slot, the whole slot grabs the piece, not only a small square at its centre.
    /// </summary>
    private void FitGrabArea(BlockShape piece)
    {
        var scale = piece.game.currentModeSettings.shapeInactiveSize;
        var slot = transform.sizeDelta;
        if (scale <= 0 || slot.X <= 0 || slot.Y <= 0) return;
        var side = MathF.Min(slot.X, slot.Y) / scale;
        piece.transform.sizeDelta = new System.Numerics.Vector2(side, side);
    }

    public void Reset()
    {
        if (_blockShape != null)
        {
            _blockShape.gameObject.SetActive(false);
            GameObject.Destroy(_blockShape.gameObject);
        }
        BlockShape = null;
    }
}
