/*
 * Checks the answer that ShowRewarded gives its callback: Rewarded, Skipped or Failed, and just
 * once per request. Each test opens an AdScene, asks for a video, moves the clock through loading
 * and playing, and compares the whole list of answers, so an extra or missing one fails. The sim
 * text or the ad settings choose the failure to be played.
 */
using Tessel.Ads;
using Tessel.Platform;

namespace Tessel.Tests.Ads;

/// <summary>A rewarded video is a request: its requester alone hears, once, how it ended.</summary>
public class RewardedRequestTests
{
    [Fact]
    public void A_video_watched_to_the_end_answers_rewarded_once_after_the_rewarded_event()
    {
        using var s = AdScene.Open();
        var heard = new List<string>();
        // Both handlers write to one list, so the final comparison checks their order as well as
        // their number.
        AdManager.Instance.OnRewardedAdRewardedEvent += tag => heard.Add("event " + tag);
        s.Step(2);
        s.ads.ShowRewarded("FreeGems", r => heard.Add("requester " + r));
        s.Step(s.network.config.video + 0.1);
        s.PressEscape();
        s.Step(1);
        Assert.Equal(new[] { "event FreeGems", "requester Rewarded" }, heard);
    }

    [Fact]
    public void A_video_closed_before_its_end_answers_skipped_and_fires_no_rewarded_event()
    {
        using var s = AdScene.Open();
        var rewards = s.Rewards();
        var results = new List<RewardedResult>();
        s.Step(2);
        s.ads.ShowRewarded("RescueGame", results.Add);
        // Half a second into a five-second video, so the corner tap is a skip.
        s.Step(0.5);
        Assert.True(s.network.IsShowingFullScreen);
        s.TapCorner();
        s.Step(1);
        Assert.Equal(new[] { RewardedResult.Skipped }, results);
        Assert.Empty(rewards);
    }

    [Theory]
    [InlineData("fail=load")]
    [InlineData("fail=timeout")]
    public void A_video_that_never_loads_answers_failed_once_with_the_load_fail_toast(string sim)
    {
        using var s = AdScene.Open(o => o.sim = sim);
        var results = new List<RewardedResult>();
        s.Frame();
        s.ads.ShowRewarded("changeShape", results.Add);
        // Waits beyond the load timeout: with fail=timeout the request's own time limit has to
        // produce the answer. The extra seconds would expose a second one.
        s.Step(BaseRewardAdScript.LoadTimeoutSeconds + 5);
        Assert.Equal(new[] { RewardedResult.Failed }, results);
        Assert.Contains(Language.advertisementLoadFail, s.Toasts());
    }

    [Fact]
    public void With_no_ad_network_a_request_fails_at_once()
    {
        using var s = AdScene.Open(o => o.adSettings = a => a.selectedAdNetwork = AdNetworkSelection.Network2);
        s.Step(6);
        var results = new List<RewardedResult>();
        s.ads.ShowRewarded("FreeGems", results.Add);
        // No step lies between request and check, so the callback must run inside ShowRewarded
        // itself.
        Assert.Equal(new[] { RewardedResult.Failed }, results);
    }

    [Fact]
    public void A_second_request_while_the_first_loads_fails_the_first_and_only_the_second_is_paid()
    {
        using var s = AdScene.Open(o => o.sim = "latency=5");
        var results = new List<string>();
        s.Frame();
        s.ads.ShowRewarded("rotateShape", r => results.Add("rotateShape " + r));
        s.Step(1);
        s.ads.ShowRewarded("FreeGems", r => results.Add("FreeGems " + r));
        // The first requester is told of the failure during the second call, before the clock
        // moves again.
        Assert.Equal(new[] { "rotateShape Failed" }, results);
        // 5 s of latency, 5 s of video and 1 s to spare. Nobody closes the card, so payment must
        // come from the video ending.
        s.Step(5 + s.network.config.video + 1);
        Assert.Equal(new[] { "rotateShape Failed", "FreeGems Rewarded" }, results);
    }
}
