using Tessel.Engine;

namespace Tessel.Services;

public enum LeaderboarMode { UPLOAD_SCORE = 0, SHOW_BOARD = 1 }
public enum LeaderboardType { CLASS_SCORE = 0, BLAST_SCORE = 1, CLASS_TOTAL = 2, BLAST_TOTAL = 3 }

public interface ILeaderboardManager
{
    void Authenticate(LeaderboarMode mode, LeaderboardType type, long score);
}

/// <summary>
/// Scores go to the platform's leaderboard service where there is one. This platform selects
/// none, so every call does nothing; with one selected, calls go to it while online, and a
/// request to show the boards offline says that the network is needed.
/// </summary>
public sealed class LeaderboardManager
{
    public const string NeedNetWork = "Need NetWork";

    private static LeaderboardManager? _instance;
    private readonly ILeaderboardManager? targetLeaderBoardManager;

    /// <summary>The calls made, for support logs and tests.</summary>
    public readonly List<(LeaderboarMode mode, LeaderboardType type, long score)> reported = new();

    private LeaderboardManager(ILeaderboardManager? implementation) { targetLeaderBoardManager = implementation; }

    public static LeaderboardManager getInstance() => _instance ??= new LeaderboardManager(null);

    public void Authenticate(LeaderboarMode mode, LeaderboardType type, long score)
    {
        reported.Add((mode, type, score));
        if (targetLeaderBoardManager == null) return;
        if (Application.internetReachability != NetworkReachability.NotReachable)
        {
            targetLeaderBoardManager.Authenticate(mode, type, score);
            return;
        }
        if (mode == LeaderboarMode.SHOW_BOARD) Toast.instance?.ShowMessage(Language.getInstance().GetValue(NeedNetWork), 1.5f);
    }

    internal static void ResetForTests() => _instance = null;
    internal static void SelectForTests(ILeaderboardManager? implementation) => _instance = new LeaderboardManager(implementation);
}
