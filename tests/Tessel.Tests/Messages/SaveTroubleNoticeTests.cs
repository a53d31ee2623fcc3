/*
 * Runs the home app over a SQLite preference store whose disk can be made full or roomy at any
 * moment, and checks both what the player sees and what reaches the file. The constructor seeds
 * the file with 640 gems and a GameStart of 9 through a store of its own, and each test opens a
 * second store on the same folder. While writes fail the values live on in memory, and they are
 * written once there is room. Notices are counted from the info log, so that hook is set before
 * the app opens.
 */
using SQLitePCL;
using Tessel.Engine;
using Tessel.Tests.Home;
using Tessel.Tests.Storage;

namespace Tessel.Tests.Messages;

/// <summary>A preference file the disk has no room to write: the player is told once, in their language, and plays on the stored progress.</summary>
public sealed class SaveTroubleNoticeTests : IDisposable
{
    private readonly TempDir _dir = new();
    private bool _diskFull;
    private readonly List<string> _info = [];
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the hooks as they were
    /// before it replaces them.
    /// </summary>
    private readonly Action<string> _previousInfo = EngineLog.Info;
    private readonly Action<string> _previousError = EngineLog.Error;

    public SaveTroubleNoticeTests()
    {
        EngineLog.Info = _info.Add;
        EngineLog.Error = _ => { };
        // Disposed when the constructor ends, so the seeded file is closed before a test opens its
        // own store on it.
        using var s = new SqlitePreferenceStore(_dir.Path);
        s.SetInt(CurrencyManager.BalanceKey, 640);
        s.SetInt("GameStart", 9);
    }

    public void Dispose()
    {
        EngineLog.Info = _previousInfo;
        EngineLog.Error = _previousError;
        _dir.Dispose();
    }

    /// <summary>
    /// The lambda reads the field each time the store calls it, so flipping _diskFull acts on a
    /// store that is already open. Null means that the write may go ahead.
    /// </summary>
    private SqlitePreferenceStore Store() =>
        new(_dir.Path, _ => { }, () => _diskFull ? new SqliteError(raw.SQLITE_FULL, "database or disk is full") : null);

    private static Text ToastText => Toast.instance!.messageTransform!.gameObject.GetComponent<Text>()!;

    /// <summary>
    /// Matches the whole log line; a change to its wording makes this count 0.
    /// </summary>
    private int Told => _info.Count(l => l == "told the player that progress cannot be saved");

    [Theory]
    [InlineData(SystemLanguage.English, "Progress can't be saved until disk space is freed.")]
    [InlineData(SystemLanguage.ChineseSimplified, "磁盘空间不足：释放空间前无法保存进度。")]
    public void A_full_disk_at_start_is_told_once_in_the_players_language_over_the_stored_progress(SystemLanguage language, string message)
    {
        _diskFull = true;
        using var store = Store();
        using var app = HomeApp.Open(o => { o.prefs = store; o.language = language; o.dailyReward = true; });
        app.Step(0.5);

        Assert.True(Toast.instance!.isShowing);
        Assert.Equal(message, ToastText.text);
        // The day's reward pops up over the home screen while the message shows; it stays in front.
        app.Step(1.0);
        Assert.True(UIController.Instance.dailyRewardScreen!.activeSelf);
        // Later siblings are drawn over earlier ones, so the higher index means the message is in
        // front.
        Assert.True(Toast.instance.transform.GetSiblingIndex() > UIController.Instance.dailyRewardScreen.transform.GetSiblingIndex());
        Assert.Equal(10, store.GetInt("GameStart")); // counted on the stored 9, in memory

        app.Step(SaveTroubleNotice.ShowTime + Toast.HideTime + 0.5);
        Assert.False(Toast.instance.isShowing);
        Assert.Equal(650, CurrencyManager.Instance.GetCurrentGemsBalance()); // the stored 640 and the day's 10
        // Gives the store something new to save while the disk is still full; the count stays at 1
        // through the next 30 seconds.
        CurrencyManager.Instance.AddGems(5);
        app.Step(30);
        Assert.Equal(1, Told);
        Assert.False(Toast.instance.isShowing);

        // Room again: the next frame's commit writes what waited in memory.
        _diskFull = false;
        app.Step(0.1);
        Assert.False(store.SavesFailing);
        // 640 stored, 10 from the daily reward and 5 added while the disk was full make 655.
        Assert.Equal((1L, "655"), DiskPrefs.Read(_dir.DbPath)[CurrencyManager.BalanceKey]);
        Assert.Equal((1L, "10"), DiskPrefs.Read(_dir.DbPath)["GameStart"]);
    }

    [Fact]
    public void A_disk_that_fills_during_play_is_told_once_too_and_a_sound_one_never()
    {
        using var store = Store();
        using var app = HomeApp.Open(o => o.prefs = store);
        app.Step(2);
        Assert.Equal(0, Told);

        _diskFull = true;
        CurrencyManager.Instance.AddGems(5);
        app.Step(0.5);
        Assert.Equal(1, Told);
        Assert.Equal("Progress can't be saved until disk space is freed.", ToastText.text);

        _diskFull = false;
        // Half a second with room again before the second failure, which shows that a recovery in
        // between does not earn a second notice in the same run.
        app.Step(0.5);
        _diskFull = true;
        CurrencyManager.Instance.AddGems(5);
        app.Step(10);
        Assert.Equal(1, Told);
    }
}
