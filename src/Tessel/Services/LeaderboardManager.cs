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

    private readonly ILeaderboardManager? targetLeaderBoardManager;

    /// <summary>The calls made, for support logs and tests.</summary>
    public readonly List<(LeaderboarMode mode, LeaderboardType type, long score)> reported = new();

    private LeaderboardManager(ILeaderboardManager? implementation) { targetLeaderBoardManager = implementation; }

    // One per running game, made on first use with no implementation.
    private sealed class Slot { public LeaderboardManager manager = new(null); }

    public static LeaderboardManager getInstance() => EngineRuntime.Current.Own<Slot>().manager;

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

    /// <summary>Puts a fresh manager in front of <paramref name="implementation"/> for the running game (the platform's boards, or none).</summary>
    internal static void Select(ILeaderboardManager? implementation) => EngineRuntime.Current.Own<Slot>().manager = new LeaderboardManager(implementation);
}
