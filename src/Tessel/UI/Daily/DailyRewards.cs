using Tessel.Engine;

namespace Tessel.UI.Daily;

/// <summary>The daily reward screen: a row of day tiles around today's, today's paid a second after it shows.</summary>
public sealed class DailyRewards : Behaviour
{
    public GameContext context = null!;
    public List<DailyRewardPanel> allDayRewards = new();
    public Button? btnContinue;

    public const string ScreenName = "DailyRewardScreen";

    protected override void OnEnable()
    {
        if (btnContinue != null) btnContinue.interactable = false;
        context.ui.EnableCurrencyBalanceButton();
        PrepareDailyRewardScreen(context.dailyRewards.currentRewardDay);
        Invoke(nameof(EnableContinueButton), 3f, EnableContinueButton, replace: true);
    }

    protected override void OnDisable()
    {
        if (!context.ui.IsLive()) return;
        var ui = context.ui;
        ui.Invoke(nameof(UIController.DisableCurrencyBalanceButton), 0.1f, ui.DisableCurrencyBalanceButton);
    }

    /// <summary>Today is the third tile once the streak is past day 2; before that the tiles start at day 1.</summary>
    public void PrepareDailyRewardScreen(int currentRewardDay)
    {
        var first = currentRewardDay > 2 ? currentRewardDay - 2 : 1;
        for (var i = 0; i < allDayRewards.Count; i++)
        {
            var day = first + i;
            allDayRewards[i].SetReward(day, currentRewardDay, GetRewardForDay(context.profile.GetAppSettings(), day));
        }
    }

    /// <summary>The table's entry for the day; days past its end take its last entry.</summary>
    public static int GetRewardForDay(AppSettings settings, int day)
    {
        var table = settings.dailyRewardsSettings.allDayRewards;
        if (table == null || table.Length == 0) return 0;
        var index = Math.Clamp(day, 1, table.Length) - 1;
        return Math.Max(0, table[index]);
    }

    public void EnableContinueButton()
    {
        if (btnContinue != null) btnContinue.interactable = true;
    }

    public void OnCloseButtonPressed() => Close();
    public void OnContinueButtonPressed() => Close();

    private void Close()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        UIExtentions.Deactivate(gameObject, context.ui);
    }
}
