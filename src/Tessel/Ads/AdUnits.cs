namespace Tessel.Ads
{
    /// <summary>
    /// The ad units and the host of their routines, as the scene builder made them, handed to the
    /// ad manager; and the three managers over them, each made on its first use. Everything that
    /// asks for a unit or a manager reaches it here, so a run's units are never looked up in the scene
    /// and a test's fresh scene starts with fresh managers.
    /// </summary>
    public sealed class AdUnits
    {
        public readonly initSetting? host;
        public readonly AdCSJJHRewardAdScript? rewarded;
        public readonly AdCSJJHNewInterstitialAdScript? interstitial;
        public readonly AdCSJJHBannerAdScript? banner;

        private AdManagement? _rewardedManagement;
        private InterialAdManagement? _interstitialManagement;
        private BannerAdAdManagement? _bannerManagement;

        public AdUnits(initSetting? host, AdCSJJHRewardAdScript? rewarded, AdCSJJHNewInterstitialAdScript? interstitial, AdCSJJHBannerAdScript? banner)
        {
            this.host = host;
            this.rewarded = rewarded;
            this.interstitial = interstitial;
            this.banner = banner;
        }

        /// <summary>The units of the running scene's ad manager; none before it is built.</summary>
        internal static AdUnits? Current => AdManager.HasInstance ? AdManager.Instance.units : null;

        public AdManagement Rewarded => _rewardedManagement ??= new AdManagement(this);
        public InterialAdManagement Interstitial => _interstitialManagement ??= new InterialAdManagement(this);
        public BannerAdAdManagement Banner => _bannerManagement ??= new BannerAdAdManagement(this);
    }
}
