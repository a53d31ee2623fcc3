namespace Tessel.Platform.HouseAds;

/// <summary>The kind of advertisement a slot asks for.</summary>
public enum AdKind { Rewarded, Interstitial, Banner }

/// <summary>Playback options of a video slot.</summary>
public enum AdPlaybackOption { Default = 0, Muted = 1 }

/// <summary>What a unit asks the network for: the placement and the sizes and extras of the ad.</summary>
public sealed class AdSlot
{
    public string codeId = "";
    public (int width, int height) imageAcceptedSize;
    public (float width, float height) expressViewAcceptedSize;
    public bool expressIfPossible;
    public bool bidNotify;
    public string rewardName = "";
    public int rewardAmount;
    public string userId = "";
    public string mediaExtra = "";
    public AdPlaybackOption playbackOption;

    public sealed class Builder
    {
        private readonly AdSlot _slot = new();
        public Builder SetCodeId(string id) { _slot.codeId = id ?? ""; return this; }
        public Builder SetImageAcceptedSize(int width, int height) { _slot.imageAcceptedSize = (width, height); return this; }
        public Builder SetExpressViewAcceptedSize(float width, float height) { _slot.expressViewAcceptedSize = (width, height); return this; }
        public Builder SetExpressIfPossible(bool on) { _slot.expressIfPossible = on; return this; }
        public Builder SetBidNotify(bool on) { _slot.bidNotify = on; return this; }
        public Builder SetRewardName(string name) { _slot.rewardName = name ?? ""; return this; }
        public Builder SetRewardAmount(int amount) { _slot.rewardAmount = amount; return this; }
        public Builder SetUserID(string id) { _slot.userId = id ?? ""; return this; }
        public Builder SetMediaExtra(string extra) { _slot.mediaExtra = extra ?? ""; return this; }
        public Builder SetPlaybackOption(AdPlaybackOption option) { _slot.playbackOption = option; return this; }

        /// <summary>The description, or null when it names no placement.</summary>
        public AdSlot? Build() => string.IsNullOrWhiteSpace(_slot.codeId) ? null : _slot;
    }
}

/// <summary>What a shown ad reports for the log: its price, placement and network.</summary>
public readonly record struct AdShowInfo(double price, string placementId, string networkName);

public interface IRewardVideoAdListener
{
    void OnError(int code, string message);
    void OnRewardVideoAdLoad(RewardVideoAd ad);
    void OnRewardVideoCached();
}

public interface IRewardAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnVideoComplete();
    void OnVideoError(int code, string message);
    void OnRewardVerify(bool rewardVerify, int rewardAmount, string rewardName, int errorCode, string errorMsg);
    void OnSkippedVideo();
}

public interface IFullScreenVideoAdListener
{
    void OnError(int code, string message);
    void OnFullScreenVideoAdLoad(FullScreenVideoAd ad);
    void OnFullScreenVideoCached();
}

public interface IFullScreenAdInteractionListener
{
    void OnAdShow();
    void OnAdVideoBarClick();
    void OnAdClose();
    void OnSkippedVideo();
    void OnVideoComplete();
    void OnShowFailed(int code, string message);
}

public interface IBannerAdListener
{
    void OnError(int code, string message);
    void OnBannerAdLoad(BannerAd ad);
}

public interface IBannerInteractionListener
{
    void OnAdShow();
    void OnAdClicked();
    void OnAdDismissed();
    void OnRenderFail(int code, string message);
}

/// <summary>Error codes the network reports.</summary>
public static class AdErrorCodes
{
    public const int NoFill = 20001;
    public const int BadSlot = 40004;
    public const int LoadFailed = 40020;
    public const int ShowFailed = 40030;
    public const int AlreadyShown = 40031;
    public const int NoNetwork = -8;
}

/// <summary>A loaded rewarded video; it can be shown once.</summary>
public sealed class RewardVideoAd
{
    internal readonly HouseAdNetwork network;
    internal readonly AdSlot slot;
    internal readonly HouseAdCreative creative;
    internal bool used;

    internal RewardVideoAd(HouseAdNetwork network, AdSlot slot, HouseAdCreative creative)
    {
        this.network = network; this.slot = slot; this.creative = creative;
    }

    public void ShowRewardVideoAd(IRewardAdInteractionListener listener) => network.ShowRewarded(this, listener);
    public AdShowInfo GetShowInfo() => network.ShowInfo(slot);
}

/// <summary>A loaded full-screen interstitial; it can be shown once.</summary>
public sealed class FullScreenVideoAd
{
    internal readonly HouseAdNetwork network;
    internal readonly AdSlot slot;
    internal readonly HouseAdCreative creative;
    internal bool used;

    internal FullScreenVideoAd(HouseAdNetwork network, AdSlot slot, HouseAdCreative creative)
    {
        this.network = network; this.slot = slot; this.creative = creative;
    }

    public bool IsReady() => !used && !network.IsShowingFullScreen;
    public void ShowFullScreenVideoAd(IFullScreenAdInteractionListener listener) => network.ShowInterstitial(this, listener);
    public AdShowInfo GetShowInfo() => network.ShowInfo(slot);
}

/// <summary>A loaded banner; the network shows it along the bottom edge as soon as it arrives.</summary>
public sealed class BannerAd
{
    internal readonly HouseAdNetwork network;
    internal readonly AdSlot slot;

    internal BannerAd(HouseAdNetwork network, AdSlot slot) { this.network = network; this.slot = slot; }
    public AdShowInfo GetShowInfo() => network.ShowInfo(slot);
}

/// <summary>The network's native ad manager: the loads a unit can ask for.</summary>
public sealed class AdNative
{
    private readonly HouseAdNetwork _network;
    internal AdNative(HouseAdNetwork network) { _network = network; }

    public AdPlaybackOption GetPlaybackOption(bool muted) => muted ? AdPlaybackOption.Muted : AdPlaybackOption.Default;
    public void LoadRewardVideoAd(AdSlot slot, IRewardVideoAdListener listener) => _network.Load(AdKind.Rewarded, slot, listener);
    public void LoadFullScreenVideoAd(AdSlot slot, IFullScreenVideoAdListener listener) => _network.Load(AdKind.Interstitial, slot, listener);
    public void LoadExpressBannerAd(AdSlot slot, IBannerAdListener listener, IBannerInteractionListener interaction) =>
        _network.LoadBanner(slot, listener, interaction);
}

/// <summary>
/// How the game reaches the ad network of the running engine, as an app reaches a linked SDK.
/// Without one installed there is no network: every load reports an error.
/// </summary>
public static class AdSdk
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Tessel.Engine.EngineRuntime, HouseAdNetwork> Networks = new();

    public static void Install(Tessel.Engine.EngineRuntime runtime, HouseAdNetwork network) => Networks.AddOrUpdate(runtime, network);

    public static HouseAdNetwork? network =>
        Tessel.Engine.EngineRuntime.CurrentOrNull is { } rt && Networks.TryGetValue(rt, out var n) ? n : null;

    /// <summary>The native ad manager, or null when no network is linked.</summary>
    public static AdNative? GetAdManager() => network?.adNative;

    /// <summary>The player's consent choice; the house network serves non-personalised ads either way.</summary>
    public static void SetUserConsent(bool allowed) => network?.SetUserConsent(allowed);
}
