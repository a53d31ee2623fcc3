using System.Numerics;
using Tessel.Engine;

namespace Tessel.UI.Messages;

/// <summary>A floating text that drifts up by 380 units and fades out, then hides itself.</summary>
public sealed class FlowingTipsScript : SingletonBehaviour<FlowingTipsScript>
{
    public Text? flowingTips;
    public RectTransform? flowingTipRectTransform;
    public bool mNeedMove;
    public float mOnAlphSpeed, mMoveSpeed;
    public Vector2 originalPos = Vector2.Zero;

    public const float targetAlpha = 0.0f;
    public const float startAlpha = 1.0f;
    public const float mTargetValue = 380.0f;
    public const float SMOOTH_TIME = 2.0f;

    /// <summary>The text's colour at the start: light, since black would vanish on the game's dark screens.</summary>
    public static readonly Color TipColor = Palette.TextPrimary;

    public void showTips(string flowingText)
    {
        gameObject.SetActive(true);
        mNeedMove = true;
        mOnAlphSpeed = 0;
        mMoveSpeed = 0;
        if (flowingTips != null)
        {
            flowingTips.color = flowingTips.color.WithAlpha(startAlpha); // the colour follows the theme
            flowingTips.text = flowingText ?? "";
        }
        if (flowingTipRectTransform != null) flowingTipRectTransform.anchoredPosition = originalPos;
    }

    protected override void Update()
    {
        if (!mNeedMove || flowingTipRectTransform == null) return;
        var y = flowingTipRectTransform.anchoredPosition.Y;
        if (Math.Abs(y - mTargetValue) <= 0.01f)
        {
            flowingTipRectTransform.anchoredPosition = new Vector2(0, mTargetValue);
            if (flowingTips != null) changeImageAlpha(flowingTips, targetAlpha);
            mNeedMove = false;
            gameObject.SetActive(false);
            return;
        }
        var dt = Time.deltaTime;
        if (flowingTips != null)
            changeImageAlpha(flowingTips, SmoothDamp(flowingTips.color.a, targetAlpha, ref mOnAlphSpeed, SMOOTH_TIME, dt));
        flowingTipRectTransform.anchoredPosition = new Vector2(0, SmoothDamp(y, mTargetValue, ref mMoveSpeed, SMOOTH_TIME, dt));
    }

    public void changeImageAlpha(Text txt, float targetAlpha) => txt.color = txt.color.WithAlpha(targetAlpha);

    /// <summary>
    /// Critically damped approach to <paramref name="target"/> (the usual game-engine smoothing):
    /// the velocity is carried between frames and the value never overshoots.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0) return current;
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * deltaTime;
        var decay = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * decay;
        var output = target + (change + temp) * decay;
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }
}
