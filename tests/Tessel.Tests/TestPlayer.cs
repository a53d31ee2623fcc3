using Tessel.Engine;

namespace Tessel.Tests;

/// <summary>What the fixtures assume about the player before the app starts.</summary>
public static class TestPlayer
{
    /// <summary>
    /// A player who has answered the consent question, so no consent popup covers the home screen.
    /// Tests of the consent step itself start without this.
    /// </summary>
    public static void AnsweredConsent(IPreferenceStore prefs)
    {
        if (!prefs.HasKey(Tessel.Ads.AdManager.ConsentVerifiedKey)) prefs.SetInt(Tessel.Ads.AdManager.ConsentVerifiedKey, 1);
    }
}
