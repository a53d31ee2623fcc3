using System.Numerics;
using Tessel.Engine;

namespace Tessel.Presentation;

/// <summary>
/// Gems flying to the balance button or from it, over every screen: each flight is a fresh
/// "RewardAnimation" on this layer, which removes itself when its last gem has landed.
/// </summary>
public sealed class GemFlight : Behaviour
{
    /// <summary>The gem icon on the balance button: where earned gems land and spent ones leave from.</summary>
    public RectTransform? balanceIcon;
    /// <summary>Raises the balance button and this layer over the screen being opened; set by the builder to the screen stack's.</summary>
    public Action? raiseOverlays;

    /// <summary>Gems fly from <paramref name="from"/> (world) to the balance button.</summary>
    public RewardAddAnimation? ToBalance(Vector3 from, float delay) =>
        balanceIcon == null ? null : Start(from, balanceIcon.position, delay);

    /// <summary>Gems fly from the balance button to <paramref name="to"/> (world), where they were spent.</summary>
    public RewardAddAnimation? FromBalance(Vector3 to, float delay) =>
        balanceIcon == null ? null : Start(balanceIcon.position, to, delay);

    private RewardAddAnimation Start(Vector3 from, Vector3 to, float delay)
    {
        raiseOverlays?.Invoke();
        var go = GameObject.Instantiate(RewardAddAnimation.Template, transform);
        go.transform.position = from;
        go.transform.localScale = Vector3.One;
        var flight = go.GetComponent<RewardAddAnimation>()!;
        flight.elementMovePosition = to;
        flight.PlayAddRewardAnimationCoroutine(delay);
        return flight;
    }
}
