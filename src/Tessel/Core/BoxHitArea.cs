using Tessel.Engine;

namespace Tessel.Core;

/// <summary>A cell's hit area for drops: enabled exactly while the cell is empty.</summary>
public sealed class BoxHitArea : Component
{
    public float width, height;
}
