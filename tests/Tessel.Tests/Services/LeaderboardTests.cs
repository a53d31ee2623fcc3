/*
 * Checks how leaderboard requests pass through LeaderboardManager to the selected implementation,
 * and how iOSLeaderboardManager signs in, uploads scores and shows the board. Recorder only counts
 * calls, while FakeSocial holds back the sign-in callback so that a test can answer late, with a
 * failure or not at all. What the player sees is read from the toast after the app has been
 * stepped.
 */
using Tessel.Engine;
using Tessel.Tests.Home;

namespace Tessel.Tests.Services;

public class LeaderboardTests : IDisposable
{
    private readonly HomeApp _app = HomeApp.Open();

    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own app, already run for
    /// 0.3 s, and Dispose closes it.
    /// </summary>
    public LeaderboardTests() => _app.Step(0.3);

    public void Dispose()
    {
        _app.Dispose();
    }

    private sealed class Recorder : ILeaderboardManager
    {
        public int calls;
        public void Authenticate(LeaderboarMode mode, LeaderboardType type, long score) => calls++;
    }

    private sealed class FakeSocial : ISocialPlatform
    {
        public Action<bool>? pending;
        public readonly List<(long score, string board)> reports = new();
        public int boardsShown;
        /// <summary>
        /// The answer is only kept, not given; the test calls it when it wants sign-in to finish. A
        /// second request replaces the first one's callback.
        /// </summary>
        public void Authenticate(Action<bool> done) => pending = done;
        public string localUserName => "player";
        public string localUserId => "G:1";
        /// <summary>
        /// Succeeds at once and keeps the order of the reports, which the upload test compares.
        /// </summary>
        public void ReportScore(long score, string board, Action<bool> done) { reports.Add((score, board)); done(true); }
        public void ShowLeaderboardUI() => boardsShown++;
    }

    /// <summary>
    /// Null means that no toast is showing, which keeps "no toast" apart from a toast with empty
    /// text.
    /// </summary>
    private string? ToastText => Toast.instance!.isShowing ? Toast.instance.messageTransform!.gameObject.GetComponent<Text>()!.text : null;
    // What whoever selects the platform's leaderboards hands it: the profile's scores.
    private static (long best, long total) ProfileScores(GameMode mode) => (ProfileManager.Instance.GetBestScore(mode), ProfileManager.Instance.GetTotalScore(mode));

    [Theory]
    [InlineData(LeaderboarMode.UPLOAD_SCORE, true)]
    [InlineData(LeaderboarMode.SHOW_BOARD, true)]
    [InlineData(LeaderboarMode.UPLOAD_SCORE, false)]
    [InlineData(LeaderboarMode.SHOW_BOARD, false)]
    public void With_no_implementation_selected_no_call_has_any_effect(LeaderboarMode mode, bool online)
    {
        _app.host.appInfo!.internetReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        LeaderboardManager.getInstance().Authenticate(mode, LeaderboardType.CLASS_SCORE, 10);
        _app.Frame();
        // Even a show request made offline stays silent here; the network message appears only
        // once an implementation is selected.
        Assert.Null(ToastText);
    }

    [Fact]
    public void With_one_selected_calls_go_to_it_online_and_only_a_show_request_offline_says_the_network_is_needed()
    {
        var impl = new Recorder();
        LeaderboardManager.Select(impl);
        var board = LeaderboardManager.getInstance();
        board.Authenticate(LeaderboarMode.UPLOAD_SCORE, LeaderboardType.CLASS_SCORE, 1);
        Assert.Equal(1, impl.calls);

        _app.host.appInfo!.internetReachability = NetworkReachability.NotReachable;
        // An upload made offline is dropped without a message: the call count is still 1 further
        // down.
        board.Authenticate(LeaderboarMode.UPLOAD_SCORE, LeaderboardType.CLASS_SCORE, 1);
        _app.Frame();
        Assert.Null(ToastText);
        board.Authenticate(LeaderboarMode.SHOW_BOARD, LeaderboardType.CLASS_SCORE, 1);
        _app.Frame();
        Assert.Equal(1, impl.calls);
        Assert.Equal("A network connection is needed", ToastText);
    }

    [Fact]
    public void A_show_request_without_an_answer_toasts_after_ten_seconds_and_a_late_answer_still_uploads()
    {
        // The four scores all differ, so the reports below show that each one reached its own
        // board.
        PlayerPrefs.SetInt("bestScore_Mode_9X9", 90);
        PlayerPrefs.SetInt("bestScore_Mode_12X12", 120);
        PlayerPrefs.SetInt("totalScore_Mode_9X9", 900);
        PlayerPrefs.SetInt("totalScore_Mode_12X12", 1200);
        var social = new FakeSocial();
        var ios = new iOSLeaderboardManager(social, () => UIController.Instance, ProfileScores)
        { mode9BestID = "b9", modeBlastBestID = "b12", mode9TotalID = "t9", modeBlastTotalID = "t12" };
        ios.Authenticate(LeaderboarMode.SHOW_BOARD, LeaderboardType.CLASS_SCORE, 0);
        // 9.9 s is just short of the ten-second limit, and the next 0.2 s brings the total to 10.1
        // s, just past it.
        _app.Step(9.9);
        Assert.Null(ToastText);
        _app.Step(0.2);
        Assert.Equal("Leaderboards are not available right now", ToastText);

        // The answer arrives after the toast and still counts: both best scores go up first, then
        // both totals, and the board is shown once.
        social.pending!(true);
        Assert.Equal(new[] { (90L, "b9"), (120L, "b12"), (900L, "t9"), (1200L, "t12") }, social.reports);
        Assert.Equal(1, social.boardsShown);
    }

    [Fact]
    public void A_failed_sign_in_toasts_only_for_a_show_request()
    {
        var social = new FakeSocial();
        var ios = new iOSLeaderboardManager(social, () => UIController.Instance, ProfileScores);
        ios.Authenticate(LeaderboarMode.UPLOAD_SCORE, LeaderboardType.CLASS_SCORE, 0);
        social.pending!(false);
        // Eleven seconds also outlast the ten-second limit, so an upload request toasts neither on
        // the failure nor later from a timer.
        _app.Step(11);
        Assert.Null(ToastText);
        Assert.Empty(social.reports);

        ios.Authenticate(LeaderboarMode.SHOW_BOARD, LeaderboardType.CLASS_SCORE, 0);
        social.pending!(false);
        // A refusal is reported by the next frame, without waiting out the ten seconds.
        _app.Frame();
        Assert.Equal("Leaderboards are not available right now", ToastText);
        Assert.Equal(0, social.boardsShown);
    }
}
