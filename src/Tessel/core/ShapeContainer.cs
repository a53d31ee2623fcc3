/*
 * Ties a tray slot to its piece: assigning BlockShape also points the piece back at this slot, and
 * Reset destroys the piece and empties the slot.
 */
using Tessel.Engine;

namespace Tessel;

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
            if (value != null) value.shapeContainer = this;
        }
    }

    public void Reset()
    {
        if (_blockShape != null)
        {
            // Hides the piece at once, whenever the destruction itself takes effect.
            _blockShape.gameObject.SetActive(false);
            GameObject.Destroy(_blockShape.gameObject);
        }
        BlockShape = null;
    }
}
