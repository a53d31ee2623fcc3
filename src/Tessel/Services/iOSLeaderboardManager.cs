using System.Collections;
using Tessel.Engine;

namespace Tessel.Services;

/// <summary>The platform's social interface as the leaderboards use it.</summary>
public interface ISocialPlatform
{
    void Authenticate(Action<bool> done);
    string localUserName { get; }
    string localUserId { get; }
    void ReportScore(long score, string board, Action<bool> done);
    void ShowLeaderboardUI();
}

/// <summary>
/// The leaderboards of the Apple platform's game service: sign the local player in, then report
/// the best and total scores of the 9×9 and 12×12 boards, and open the service's view when asked.
/// No such service exists on this platform, so nothing selects it here.
/// </summary>
public sealed class iOSLeaderboardManager : ILeaderboardManager
{
    public float WAIT_SECOND = 10f;
    // Ids of the game's entry in the platform service: configuration, none on this platform.
    public string mode9BestID = "", mode9TotalID = "", modeBlastBestID = "", modeBlastTotalID = "";

    private readonly ISocialPlatform _social;
    private readonly Func<Component?> _host;
    private readonly Func<GameMode, (long best, long total)> _scores;

    /// <param name="host">The always-present object whose routines carry the wait.</param>
    /// <param name="scores">The player's best and total score on a board, as the profile holds them.</param>
    public iOSLeaderboardManager(ISocialPlatform social, Func<Component?> host, Func<GameMode, (long best, long total)> scores)
    {
        _social = social;
        _host = host;
        _scores = scores;
    }

    public void Authenticate(LeaderboarMode mode, LeaderboardType type, long score) => _host()?.StartCoroutine(AuthenticateRoutine(mode));

    private IEnumerator AuthenticateRoutine(LeaderboarMode mode)
    {
        var answered = false;
        _social.Authenticate(success =>
        {
            answered = true;
            if (!success)
            {
                if (mode == LeaderboarMode.SHOW_BOARD) ToastOpenFails();
                EngineLog.Info("Authenticationed Fail!");
                return;
            }
            EngineLog.Info("leaderboard player " + _social.localUserName + " (" + _social.localUserId + ")");
            checkAndUploadScore();
            if (mode == LeaderboarMode.SHOW_BOARD) _social.ShowLeaderboardUI();
        });
        yield return new WaitForSeconds(WAIT_SECOND);
        if (!answered && mode == LeaderboarMode.SHOW_BOARD) ToastOpenFails();
    }

    private static void ToastOpenFails() => Toast.instance?.ShowMessage(Language.getInstance().GetValue(Language.gameCenterOpenTips), 1.5f);

    public void checkAndUploadScore()
    {
        var (best9, total9) = _scores(GameMode.Mode_9X9);
        var (best12, total12) = _scores(GameMode.Mode_12X12);
        Report(best9, mode9BestID);
        Report(best12, modeBlastBestID);
        Report(total9, mode9TotalID);
        Report(total12, modeBlastTotalID);
    }

    private void Report(long score, string board)
    {
        EngineLog.Info("Reported score:" + score);
        _social.ReportScore(score, board, ok => EngineLog.Info(ok ? "Reported score successfully:" + score : "Failed to report score"));
    }
}

/// <summary>The Android counterpart: it holds its ids and does nothing; nothing selects it.</summary>
public sealed class GooglPlayLeaderboardManager : ILeaderboardManager
{
    public float WAIT_SECOND = 10f;
    public bool isAutheticateFail;
    public string mode9BestID = "", mode9TotalID = "", modeBlastBestID = "", modeBlastTotalID = "";
    public void Authenticate(LeaderboarMode mode, LeaderboardType type, long score) { }
}
