using System.Collections;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Gems;

/// <summary>On a reward screen: gems appear where it sits and fly to the balance button shortly after the screen shows.</summary>
public sealed class GemsRewardAnimationPlacer : Behaviour
{
    public GameContext context = null!;
    public RewardAddAnimation? rewardAddAnimation;
    public float animationDelay;
    /// <summary>The gem flights, set by the builder: the gems fly to its balance icon.</summary>
    public GemFlight? gemFlight;

    protected override void OnEnable()
    {
        if (context.input.IsLive()) context.input.DisableTouchForDelay(1f);
        var go = GameObject.Instantiate(RewardAddAnimation.Template, transform);
        go.transform.anchoredPosition = Vector2.Zero;
        go.transform.localScale = Vector3.One;
        rewardAddAnimation = go.GetComponent<RewardAddAnimation>();
        // A routine, not a delayed call: it must not fire once the screen has closed.
        StartCoroutine(FlyAfterDelay());
    }

    protected override void OnDisable()
    {
        if (rewardAddAnimation != null && !rewardAddAnimation.isDestroyed) rewardAddAnimation.DestroyAnim();
        rewardAddAnimation = null;
    }

    private IEnumerator FlyAfterDelay()
    {
        yield return new WaitForSeconds(animationDelay + 0.2f);
        var icon = gemFlight?.balanceIcon;
        if (rewardAddAnimation == null || rewardAddAnimation.isDestroyed || icon == null) yield break;
        rewardAddAnimation.PlayGemsBalanceUpdateAnimation(icon.position, 0);
    }
}
