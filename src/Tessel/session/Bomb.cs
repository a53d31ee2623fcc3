using Tessel.Engine;

namespace Tessel;

/// <summary>A bomb on a cell: a counter of moves left, shown on its face.</summary>
public sealed class Bomb : Behaviour
{
    public int remainingCounter = 9;
    public Text? txtCounter;
    public GameObject? ringParticle;

    public void SetCounter(int value)
    {
        remainingCounter = value;
        if (txtCounter != null) txtCounter.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
