/*
 * Covers the review popup from both sides: what the player does on it and when it is offered. The
 * first tests open it through OpenReview, set a rating with TapHalf or a drag, and submit; a full
 * rating opens a store page and stores ReviewAppScreen.AppRatedKey, a lower one just closes the
 * screen. The later tests drive the prompt itself, from the game-over count, from a real game over
 * in TestGame, and behind another popup. Those depend on simulated time, so their steps stop
 * shortly before and after a delay.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Tests.Game;

namespace Tessel.Tests.Economy;

public sealed class ReviewTests
{
    /// <summary>
    /// Opens the popup the way a player does, with the rate button of the option panel. The
    /// settings callback runs before the app starts, so the app starts with the changed values. The
    /// caller owns the returned app and has to dispose it, hence the "using var _ = e" in the
    /// tests.
    /// </summary>
    private static (EconomyApp e, GameObject screen, SelectRatingStars stars) OpenReview(Action<AppSettings>? settings = null)
    {
        var e = EconomyApp.Open(o => o.beforeStart = _ => settings?.Invoke(ProfileManager.Instance.GetAppSettings()));
        e.Step(0.2);
        e.app.TapAndSettle(e.app.optionPanel.rateButton!);
        var screen = e.ui.reviewScreen!;
        Assert.True(screen.activeSelf);
        return (e, screen, screen.GetComponentInChildren<SelectRatingStars>()!);
    }

    /// <summary>
    /// Taps one half star by its zero-based index. Index i normally fills i + 1 halves, and the
    /// rating is half of that: index 5 gives 6 halves, or 3.0.
    /// </summary>
    private static void TapHalf(EconomyApp e, SelectRatingStars stars, int index)
    {
        e.app.Tap(stars.allStars[index].gameObject);
        e.Step(0.3);
    }

    [Fact]
    public void Tapping_the_second_half_of_star_three_fills_six_halves_and_again_empties_the_rest_keeping_three()
    {
        var (e, screen, stars) = OpenReview();
        using var _ = e;
        var review = screen.GetComponent<ReviewAppScreen>()!;
        // Submit stays off until a rating exists, so an unrated review cannot be sent.
        Assert.False(review.btnSubmitReview!.interactable);
        TapHalf(e, stars, 5);
        Assert.Equal(6, stars.filledHalves);
        Assert.Equal(3.0f, review.currentRating);
        Assert.True(review.btnSubmitReview.interactable);
        TapHalf(e, stars, 9);
        Assert.Equal(10, stars.filledHalves);
        // Going from ten halves back to six shows that a tap sets the rating to the tapped half;
        // it neither adds to the old rating nor toggles it.
        TapHalf(e, stars, 5);
        Assert.Equal(6, stars.filledHalves);
        Assert.Equal(3.0f, review.currentRating);
        TapHalf(e, stars, 0);
        Assert.Equal(1, stars.filledHalves);
        Assert.Equal(0.5f, review.currentRating);
    }

    [Fact]
    public void Dragging_across_the_stars_follows_the_finger()
    {
        var (e, screen, stars) = OpenReview();
        using var _ = e;
        var from = stars.allStars[0].transform.position;
        var to = stars.allStars[8].transform.position;
        // Runs from the first half to index 8 and ends there, so nine halves are filled and the
        // rating is 4.5.
        e.host.Drag(new Vector2(from.X, from.Y), new Vector2(to.X, to.Y), 8);
        Assert.Equal(9, stars.filledHalves);
        Assert.Equal(4.5f, screen.GetComponent<ReviewAppScreen>()!.currentRating);
    }

    [Fact]
    public void A_name_without_a_number_counts_as_the_first_half_and_a_negative_one_is_ignored()
    {
        var (e, screen, stars) = OpenReview();
        using var _ = e;
        // The half is read from the object's name, not from its place in allStars: index 3 would
        // otherwise fill four halves, but without a number it fills one.
        stars.allStars[3].gameObject.name = "img-star-x";
        TapHalf(e, stars, 3);
        Assert.Equal(1, stars.filledHalves);
        // The part after the dash reads as -2. The tap is ignored, so the one half from the
        // previous tap stays; index 4 would have filled five.
        stars.allStars[4].gameObject.name = "img-star--2";
        TapHalf(e, stars, 4);
        Assert.Equal(1, stars.filledHalves);
    }

    [Fact]
    public void Four_stars_below_the_threshold_open_no_store_page_and_leave_the_player_askable()
    {
        var (e, screen, stars) = OpenReview();
        using var _ = e;
        // Index 7 fills eight halves, a rating of 4.0.
        TapHalf(e, stars, 7);
        e.TapAndSettle(screen, "Panel/BtnSubmit");
        Assert.False(screen.activeSelf);
        Assert.Empty(e.host.appInfo!.opened);
        // The missing key is what keeps the player askable, since the prompt checks it before it
        // shows.
        Assert.False(PlayerPrefs.HasKey(ReviewAppScreen.AppRatedKey));
    }

    /// <summary>
    /// Store 0 uses the app's own page address, while 1 and 2 take theirs from the settings. Both
    /// settings are filled in for all three cases, so a mix-up between stores would show as a wrong
    /// address.
    /// </summary>
    [Theory]
    [InlineData(0, "https://play.google.com/store/apps/details?id=com.tessel.blocks")]
    [InlineData(1, "https://amazon.example/review")]
    [InlineData(2, "https://samsung.example/review")]
    public void Five_stars_open_the_configured_store_page_and_mark_the_app_rated(int store, string url)
    {
        var (e, screen, stars) = OpenReview(s =>
        {
            s.currentAndroidStore = store;
            s.amazonReviewURL = "https://amazon.example/review";
            s.samsungReviewURL = "https://samsung.example/review";
        });
        using var _ = e;
        TapHalf(e, stars, 9);
        // A plain tap, not TapAndSettle, so that the list can be seen still empty before the delay
        // runs out.
        e.Tap(screen, "Panel/BtnSubmit");
        Assert.Empty(e.host.appInfo!.opened); // 0.2 s later
        e.Step(0.3);
        Assert.Equal(new[] { url }, e.host.appInfo.opened);
        Assert.Equal(1, PlayerPrefs.GetInt(ReviewAppScreen.AppRatedKey));
    }

    [Fact]
    public void A_store_page_that_cannot_open_does_not_count_as_rated()
    {
        var (e, screen, stars) = OpenReview(s => { s.currentAndroidStore = 1; s.amazonReviewURL = ""; });
        using var _ = e;
        var old = EngineLog.Error;
        var errors = new List<string>();
        EngineLog.Error = errors.Add;
        try
        {
            TapHalf(e, stars, 9);
            e.TapAndSettle(screen, "Panel/BtnSubmit");
        }
        finally { EngineLog.Error = old; }
        // Marking the app rated after a failed open would stop later prompts although the player
        // never reached a store page.
        Assert.False(PlayerPrefs.HasKey(ReviewAppScreen.AppRatedKey));
        Assert.Single(errors);
    }

    [Fact]
    public void With_the_list_three_and_ten_the_prompt_comes_at_those_game_overs_only_and_never_once_rated()
    {
        // Sets the text and the list parsed from it together, so the two agree when the app
        // starts.
        using var e = EconomyApp.Open(o => o.beforeStart = _ =>
        {
            var profile = ProfileManager.Instance;
            profile.GetAppSettings().reviewPopupGameOverCount = "3,10";
            profile.gameOverReviewSessions = ProfileManager.ParseList("3,10");
        });
        var prompted = new List<int>();
        // Runs past 10 to show that the numbers are matched exactly: 6, 9 and 12 do not prompt,
        // nor does a count above the last entry.
        for (var n = 1; n <= 12; n++)
        {
            e.ui.CheckForReviewAppPopupOnGameOver(n);
            if (e.ui.reviewScreen!.activeSelf)
            {
                prompted.Add(n);
                // Closed again so that activeSelf in the next round can only mean a new prompt;
                // the step lets the closing finish.
                UIExtentions.Deactivate(e.ui.reviewScreen, e.ui);
                e.Step(0.4);
            }
        }
        Assert.Equal(new[] { 3, 10 }, prompted);
        Assert.Empty(e.ui.orderedPopupStack);

        PlayerPrefs.SetInt(ReviewAppScreen.AppRatedKey, 1);
        // Uses 10 because that count prompted above, which leaves the rated key as the reason for
        // the silence. With neverShowReviewPopupIfRated off, the same count prompts again.
        e.ui.CheckForReviewAppPopupOnGameOver(10);
        Assert.False(e.ui.reviewScreen!.activeSelf);
        ProfileManager.Instance.GetAppSettings().neverShowReviewPopupIfRated = false;
        e.ui.CheckForReviewAppPopupOnGameOver(10);
        Assert.True(e.ui.reviewScreen.activeSelf);
    }

    [Fact]
    public void The_game_over_screen_asks_for_the_review_at_the_third_game_over_once_its_reward_has_shown()
    {
        // With rescue switched off, TryRescueGame leads to the game over screen and not to an
        // offer.
        using var g = TestGame.Start(GameMode.Mode_6X6, tweak: s => s.mode_6X6.allowRescueGame = false);
        var profile = ProfileManager.Instance;
        profile.gameOverReviewSessions = ProfileManager.ParseList("3,10");
        // The stored count goes up by one at game over, so 2 makes this the third, which is on the
        // list.
        PlayerPrefs.SetInt("gameOverId", 2);
        GamePlayUI.Instance.TryRescueGame(GameOverReason.GRID_FILLED);
        g.Step(1.6);
        Assert.True(UIController.Instance.gameOverScreen!.activeSelf);
        Assert.Equal(3, PlayerPrefs.GetInt("gameOverId"));
        // Brackets the delay: 0.2 s short of it the popup is still hidden, and 0.3 s later it is
        // up.
        g.Step(GameOver.ReviewDelay - 0.2);
        Assert.False(UIController.Instance.reviewScreen!.activeSelf);
        g.Step(0.3);
        Assert.True(UIController.Instance.reviewScreen.activeSelf);
        Assert.Equal("ReviewAppScreen", UIController.Instance.Peek());
    }

    [Fact]
    public void After_a_new_best_the_review_waits_until_the_ribbon_and_confetti_are_over()
    {
        using var g = TestGame.Start(GameMode.Mode_6X6, tweak: s => s.mode_6X6.allowRescueGame = false);
        ProfileManager.Instance.gameOverReviewSessions = ProfileManager.ParseList("3");
        PlayerPrefs.SetInt("gameOverId", 2);
        // Any score above the stored best would do; the store is new, so 40 is a best and starts
        // the celebration.
        ScoreManager.Instance.Score = 40;
        GamePlayUI.Instance.TryRescueGame(GameOverReason.GRID_FILLED);
        g.Step(1.6);
        var over = UIController.Instance.gameOverScreen!;
        Assert.True(over.activeSelf);
        var celebration = over.GetComponent<GameOver>()!.highScoreParticle!;
        // By this time an ordinary game over would already have shown the review, as the test
        // above proves, so its absence is due to the celebration.
        g.Step(GameOver.ReviewDelay + 0.3);
        Assert.True(celebration.activeSelf);
        Assert.False(UIController.Instance.reviewScreen!.activeSelf);
        // ReviewDelay cancels out against the previous step, so the total since the screen was
        // checked is NewBestDelay + NewBestCelebrationSeconds + 0.3 s, just past the end of the
        // celebration.
        g.Step(GameOver.NewBestDelay + GameOver.NewBestCelebrationSeconds - GameOver.ReviewDelay);
        Assert.True(UIController.Instance.reviewScreen.activeSelf);
    }

    [Fact]
    public void A_daily_reward_and_a_review_requested_together_show_one_after_the_other()
    {
        using var e = EconomyApp.Open(o => o.dailyReward = true);
        e.Step(0.6);
        // Asked for while the daily reward is on screen, the review is held back and not stacked
        // on top; closing the reward brings it up without a second request.
        e.ui.ShowReviewPopup();
        Assert.True(e.ui.dailyRewardScreen!.activeSelf);
        Assert.False(e.ui.reviewScreen!.activeSelf);
        e.Step(1.5);
        e.TapAndSettle(e.ui.dailyRewardScreen, "Panel/CloseButton");
        Assert.True(e.ui.reviewScreen.activeSelf);
        Assert.Equal("ReviewAppScreen", e.ui.Peek());
    }
}
