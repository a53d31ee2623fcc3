/*
 * Tests the simulated ad network from its settings text up to a paid video. HouseAdConfigTests
 * feeds Parse good and bad entries and checks the values and the reports. HouseAdNetworkTests
 * first drives a bare network by hand, with a manual clock and a recording listener, to check fill
 * and seeding. It then uses a full AdScene to check load latency and the shop's gem reward. In the
 * bare network a load is answered during Tick, so the test has to call it after each request.
 */
using Tessel.Ads;
using Tessel.Engine;
using Tessel.Platform;

namespace Tessel.Tests.Ads;

public class HouseAdConfigTests
{
    /// <summary>
    /// Null and empty text both give the defaults 1, 1, 5 and none. The rows also show that a space
    /// after a comma is accepted and that FILL is read as fill.
    /// </summary>
    [Theory]
    [InlineData(null, 1, 1, 5, HouseAdFailure.none)]
    [InlineData("", 1, 1, 5, HouseAdFailure.none)]
    [InlineData("fill=0.25, latency=3,video=12", 0.25, 3, 12, HouseAdFailure.none)]
    [InlineData("fail=timeout", 1, 1, 5, HouseAdFailure.timeout)]
    [InlineData("FILL=0,fail=show,latency=0", 0, 0, 5, HouseAdFailure.show)]
    public void Entries_set_their_values_and_the_rest_keep_the_shipped_defaults(string? text, double fill, double latency, double video, HouseAdFailure fail)
    {
        var reports = new List<string>();
        var c = HouseAdConfig.Parse(text, reports.Add);
        Assert.Empty(reports);
        Assert.Equal((fill, latency, video, fail), (c.fill, c.latency, c.video, c.fail));
    }

    /// <summary>
    /// The row "fail=2" matters because .NET's enum parsing accepts numbers by default, while only
    /// the four names are allowed here.
    /// </summary>
    [Theory]
    [InlineData("fill=2", "fill needs a number from 0 to 1")]
    [InlineData("fill=-0.1", "fill needs a number")]
    [InlineData("latency=NaN", "latency needs a number")]
    [InlineData("video=0", "video needs a number from 1 to 120")]
    [InlineData("fail=sometimes", "fail needs none, load, show or timeout")]
    [InlineData("fail=2", "fail needs none, load, show or timeout")]
    [InlineData("colour=blue", "unknown key 'colour'")]
    [InlineData("seed=x", "seed needs a whole number")]
    public void A_bad_entry_is_reported_by_name_and_its_default_kept(string text, string expected)
    {
        var reports = new List<string>();
        // The good entry after the bad one shows that parsing carries on. In the video=0 row the
        // key appears twice: the first is reported and the second still sets 7.
        var c = HouseAdConfig.Parse(text + ",video=7", reports.Add);
        var report = Assert.Single(reports);
        Assert.StartsWith(HouseAdConfig.EnvironmentVariable + ": ", report);
        Assert.Contains(expected, report);
        var defaults = new HouseAdConfig();
        // Video is left out of this comparison because the appended entry has changed it.
        Assert.Equal((defaults.fill, defaults.latency, defaults.fail, defaults.seed), (c.fill, c.latency, c.fail, c.seed));
        Assert.Equal(7, c.video);
    }
}

public class HouseAdNetworkTests
{
    [Fact]
    public void Half_the_loads_fill_with_fill_one_half_and_the_same_seed_repeats_the_same_draws()
    {
        static List<bool> Draws(int seed)
        {
            var clock = new ManualClock(new DateTime(2026, 1, 1));
            // With latency 0 a load is due at once, so the next Tick can answer it although the
            // manual clock never moves.
            var network = new HouseAdNetwork(HouseAdConfig.Parse("fill=0.5,latency=0,seed=" + seed, _ => { }), new WallAdClock(clock), _ => { });
            var results = new List<bool>();
            var listener = new Listener(results);
            var slot = new AdSlot.Builder().SetCodeId("p").Build()!;
            for (var i = 0; i < 400; i++)
            {
                network.adNative.LoadRewardVideoAd(slot, listener);
                network.Tick();
            }
            return results;
        }
        var a = Draws(3);
        // One result per request: a lost or doubled answer would change the count.
        Assert.Equal(400, a.Count);
        // At one half, 400 loads should fill about 200 times with a standard deviation of 10, so
        // the range allows five deviations either way. The seed is fixed, so the outcome does not
        // vary between runs.
        Assert.InRange(a.Count(x => x), 150, 250);
        Assert.Equal(a, Draws(3));
        Assert.NotEqual(a, Draws(4));
    }

    private sealed class Listener : IRewardVideoAdListener
    {
        private readonly List<bool> _results;
        public Listener(List<bool> results) { _results = results; }
        /// <summary>
        /// Records an unfilled load as false and a filled one as true, so the list keeps the order
        /// of the draws. The cached callback adds nothing, or a filled load would count twice.
        /// </summary>
        public void OnError(int code, string message) => _results.Add(false);
        public void OnRewardVideoAdLoad(RewardVideoAd ad) => _results.Add(true);
        public void OnRewardVideoCached() { }
    }

    [Fact]
    public void A_load_takes_the_configured_latency_on_the_ad_clock()
    {
        using var s = AdScene.Open(o => o.sim = "latency=2.5");
        // 2.3 s is short of the 2.5 s latency; the further 0.4 s brings it to 2.7 s, just past it.
        s.Step(2.3);
        Assert.False(s.rewardedUnit.isAdReady());
        s.Step(0.4);
        Assert.True(s.rewardedUnit.isAdReady());
    }

    [Fact]
    public void The_free_gems_video_of_the_shop_pays_through_the_house_network()
    {
        using var s = AdScene.Open();
        s.Step(2);
        var gems = CurrencyManager.Instance;
        var before = gems.GetCurrentGemsBalance();
        UIExtentions.Activate(UIController.Instance.shopScreen, true, UIController.Instance);
        s.Step(0.5);
        var watch = UIController.Instance.shopScreen!.transform.Find("Panel")!.Find("BtnWatchVideo")!;
        s.host.Tap(watch);
        Assert.True(s.network.IsShowingFullScreen);
        // Goes past the video's end, so the corner tap closes a finished video instead of skipping
        // it.
        s.Step(s.network.config.video + 0.2);
        s.TapCorner();
        s.Step(1);
        Assert.Equal(before + ProfileManager.Instance.GetAppSettings().watchVideoRewardAmount, gems.GetCurrentGemsBalance());
    }
}
