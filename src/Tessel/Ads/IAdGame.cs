namespace Tessel.Ads;

/// <summary>
/// What the ads ask of the game around them: whether the player bought ad removal, whether a board
/// is being played (no interstitial over it), and to show the consent dialog. The builder hands over
/// one made on the game's profile and screen stack.
/// </summary>
public interface IAdGame
{
    bool IsAdFree();
    bool IsPlayingBoard();
    void AskConsent();
}
