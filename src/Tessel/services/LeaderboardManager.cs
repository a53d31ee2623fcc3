namespace Tessel;

public enum LeaderboarMode { UPLOAD_SCORE = 0, SHOW_BOARD = 1 }
public enum LeaderboardType { CLASS_SCORE = 0, BLAST_SCORE = 1, CLASS_TOTAL = 2, BLAST_TOTAL = 3 }

public interface ILeaderboardManager
{
    void Authenticate(LeaderboarMode mode, LeaderboardType type, long score);
}

/// <summary>Scores go to the platform's leaderboard service where there is one; this platform has none.</summary>
public sealed class LeaderboardManager
{
    private static LeaderboardManager? _instance;
    private readonly ILeaderboardManager? _implementation;

    /// <summary>The calls made, for support logs and tests.</summary>
    public readonly List<(LeaderboarMode mode, LeaderboardType type, long score)> reported = new();

    private LeaderboardManager(ILeaderboardManager? implementation) { _implementation = implementation; }

    public static LeaderboardManager getInstance() => _instance ??= new LeaderboardManager(null);

    public void Authenticate(LeaderboarMode mode, LeaderboardType type, long score)
    {
        reported.Add((mode, type, score));
        _implementation?.Authenticate(mode, type, score);
    }

    internal static void ResetForTests() => _instance = null;
}
