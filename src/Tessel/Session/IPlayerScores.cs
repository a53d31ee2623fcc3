namespace Tessel.Session;

/// <summary>The player's best and total scores per mode, as the game reads and writes them.</summary>
public interface IPlayerScores
{
    int GetBestScore(GameMode gameMode);
    int GetTotalScore(GameMode gameMode);
    void SetBestScore(int score, GameMode gameMode);
    void SetTotalScore(int score, GameMode gameMode);
}
