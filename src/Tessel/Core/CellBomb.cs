using Tessel.Engine;

namespace Tessel.Core;

/// <summary>
/// What a board cell knows of the bomb on it: the counter it shows. The bomb's look and its
/// countdown belong to the game screen, which builds the bomb from its template; the cell only
/// grows it, hands it its counter and takes it away.
/// </summary>
public abstract class CellBomb : Behaviour
{
    public int remainingCounter = 9;

    /// <summary>Shows <paramref name="remainCounter"/> moves left.</summary>
    public abstract void SetCounter(int remainCounter);
}
