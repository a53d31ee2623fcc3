/*
 * Checks tweens by starting one on a transform or image, stepping game time and reading the
 * property back, along with completion callbacks. The cases cover duration, delay, killing and
 * inactive targets. Easing functions and key-based curves are evaluated directly, without any
 * frames.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Engine;

public class TweenTests : EngineTestBase
{
    [Fact]
    public void Tween_reaches_its_end_value_and_completes_once_at_its_time()
    {
        var go = new GameObject("t");
        var completions = new List<double>();
        var start = rt.gameTime;
        Tween.AnchoredPosition(go.transform, new Vector2(100, 0), 0.5f).OnComplete(() => completions.Add(rt.gameTime));
        host.Step(0.25);
        Assert.InRange(go.transform.anchoredPosition.X, 40, 60);
        host.Step(0.5);
        Assert.Equal(100, go.transform.anchoredPosition.X);
        Assert.Single(completions);
        // Completion may come up to one frame late, as it happens on a frame boundary.
        Assert.InRange(completions[0] - start, 0.5 - 1e-6, 0.5 + HeadlessHost.FrameTime);
    }

    [Fact]
    public void Zero_duration_tween_completes_on_the_next_frame()
    {
        var img = new GameObject("i").AddComponent<Image>();
        var done = 0;
        Tween.Alpha(img, 0f, 0f).OnComplete(() => done++);
        // Creating the tween changes nothing, even with zero duration; value and callback wait for
        // the next frame.
        Assert.Equal(1f, img.color.a);
        Assert.Equal(0, done);
        host.Frame();
        Assert.Equal(0f, img.color.a);
        Assert.Equal(1, done);
        host.Frames(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Delay_reads_the_start_value_when_the_tween_starts_and_kill_stops_without_completion()
    {
        var go = new GameObject("t");
        var img = go.AddComponent<Image>();
        Tween.Scale(go.transform, 2f, 0.2f).SetDelay(0.3f);
        go.transform.localScale = new Vector3(1.5f, 1.5f, 1); // changed before the delay ends
        host.Step(0.31);
        // At 0.31 the tween has run for 0.01 of its 0.2 seconds, so it sits just above 1.5. Had
        // the start been read at creation, the value would be close to 1.
        Assert.InRange(go.transform.localScale.X, 1.5f, 1.6f);
        host.Step(0.25);
        Assert.Equal(2f, go.transform.localScale.X);

        var completed = false;
        Tween.Fill(img, 0f, 1f).OnComplete(() => completed = true);
        host.Step(0.2);
        Tween.Kill(img);
        host.Step(1.2);
        Assert.False(completed);
        // Killed after a fifth of a one-second run toward 0, the fill stays near 0.8 and does not
        // jump to the end.
        Assert.InRange(img.fillAmount, 0.7f, 0.85f);
    }

    /// <summary>
    /// At 0.5, OutQuad gives 1 - 0.5 * 0.5 = 0.75 and InQuad gives 0.5 * 0.5 = 0.25.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    public void Easing_values(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 3);

    [Fact]
    public void Easing_curve_given_as_data_passes_through_its_keys()
    {
        var curve = new EaseCurve((0f, 0f), (0.5f, 1.2f), (1f, 1f));
        Assert.Equal(1.2f, curve.Evaluate(0.5f), 3);
        Assert.Equal(1f, curve.Evaluate(1f), 3);
        // Between the last two keys the curve must stay within their values, 1.2 and 1, without
        // overshooting.
        Assert.InRange(curve.Evaluate(0.75f), 1.0f, 1.2f);
    }

    [Fact]
    public void Tween_runs_while_target_inactive()
    {
        var go = new GameObject("t");
        go.SetActive(false);
        Tween.AnchoredPosition(go.transform, new Vector2(0, 50), 0.1f);
        host.Step(0.2);
        Assert.Equal(50, go.transform.anchoredPosition.Y);
    }
}
