/*
 * Tests the score badges on the home screen's mode buttons and the shine that runs over their
 * images. A badge depends on the saved game in the preference store, so tests either fill a store
 * before HomeApp builds the app or play, leave and end a real game through taps. The shine tests
 * move the manual clock in small steps, because the script switches its image animators on one
 * after another.
 */
using Tessel.Engine;

namespace Tessel.Tests.Home;

public class BadgeTests
{
    /// <summary>
    /// Writes with the app's own key and JSON writer, so the home screen reads the entry as it
    /// would a real save. The store has to be handed over in the options, before the host is
    /// created.
    /// </summary>
    private static MemoryPreferenceStore StoreWithSavedGame(GameMode mode, int score)
    {
        var store = new MemoryPreferenceStore();
        store.SetString(ProgressStore.Key(mode), ProgressJson.Write(new ProgressData { score = score }));
        return store;
    }

    /// <summary>
    /// A score of 0 must still show a badge, since it marks a saved game and not points. The
    /// seven-digit case shows that no group separators are added.
    /// </summary>
    [Theory]
    [InlineData(GameMode.Mode_6X6, 12345, "12345")]
    [InlineData(GameMode.Mode_9X9, 0, "0")]
    [InlineData(GameMode.Mode_12X12, 1234567, "1234567")]
    public void A_saved_game_s_score_shows_as_plain_digits_on_its_board_only(GameMode saved, int score, string shown)
    {
        using var app = HomeApp.Open(o => o.prefs = StoreWithSavedGame(saved, score));
        app.Step(0.3);
        foreach (var (mode, _, _) in HomeScreenScene.ModeButtons)
        {
            var badge = app.Badge(mode).progressTxt!;
            Assert.Equal(mode == saved, badge.gameObject.activeSelf);
            if (mode == saved) Assert.Equal(shown, badge.text);
        }
    }

    [Fact]
    public void An_unreadable_saved_game_shows_no_badge()
    {
        var store = new MemoryPreferenceStore();
        store.SetString(ProgressStore.Key(GameMode.Mode_8X8), "{ not a saved game");
        using var app = HomeApp.Open(o => o.prefs = store);
        app.Step(0.3);
        var badge = app.Badge(GameMode.Mode_8X8);
        // The first call is true because an entry exists, and the second returns null because its
        // text cannot be parsed. The badge must follow the second.
        Assert.True(badge.HasGameProgress(GameMode.Mode_8X8));
        Assert.Null(badge.GetGameProgress(GameMode.Mode_8X8));
        Assert.False(badge.progressTxt!.gameObject.activeSelf);
    }

    [Fact]
    public void The_badge_appears_when_a_game_is_left_and_disappears_once_that_game_has_ended()
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        var badge = app.Badge(GameMode.Mode_6X6).progressTxt!;
        Assert.False(badge.gameObject.activeSelf);

        app.Tap(app.ModeButton(GameMode.Mode_6X6));
        app.Step(1.0);
        app.PlaceSquare(0, 0);
        app.Step(1.5);
        // The save is read while the game is still open, so it does not depend on the pause or
        // home buttons. The score must be above zero to tell it from an untouched game.
        var saved = ProgressStore.Read(GameMode.Mode_6X6);
        Assert.NotNull(saved);
        Assert.True(saved!.score > 0);

        app.Tap(app.ui.gameScreen!.transform.Find("TopBar/PauseButton")!.gameObject);
        app.Step(0.5);
        app.Tap(app.ui.pauseGameScreen!.transform.Find("Panel/Home")!.gameObject);
        app.Step(0.6);
        Assert.True(app.homeScreen.activeSelf);
        Assert.True(badge.gameObject.activeInHierarchy);
        // The store was read before pausing, so this also shows that leaving the game does not
        // change the score.
        Assert.Equal(saved.score.ToString(System.Globalization.CultureInfo.InvariantCulture), badge.text);

        app.Tap(app.ModeButton(GameMode.Mode_6X6));
        app.Step(1.0);
        Assert.False(GamePlay.Instance.allRows[0][0].isAvailable); // the saved game came back
        // Ends the game directly instead of filling the board. The badge must then be hidden when
        // the player returns home.
        GamePlayUI.Instance.OnGameOver();
        app.Step(1.5);
        app.Tap(app.ui.gameOverScreen!.transform.Find("Panel/Home")!.gameObject);
        app.Step(0.6);
        Assert.True(app.homeScreen.activeSelf);
        Assert.False(badge.gameObject.activeSelf);
    }

    [Fact]
    public void Showing_the_home_screen_starts_the_shine_image_after_image_and_only_for_the_first_four()
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        var button = new GameObject("Shiny", app.homeScreen.transform);
        // The button stays inactive while it is put together, so the script first runs with its
        // image list complete.
        button.SetActive(false);
        var script = button.AddComponent<BtnProgressScript>();
        var animators = new List<Animator>();
        // Five images, one more than the script will light, so that the limit of four is visible.
        for (var i = 0; i < 5; i++)
        {
            var img = new GameObject("Img" + i, button.transform);
            script.listImg.Add(img.AddComponent<Image>());
            animators.Add(img.AddComponent<Animator>());
        }
        button.SetActive(true);
        Assert.All(animators, a => Assert.False(a.enabled));
        app.Step(0.25);
        Assert.Equal(new[] { true, false, false, false, false }, animators.Select(a => a.enabled));
        // After 0.25 seconds only the first animator is on, and after 1.65 the first four are. The
        // fifth stays off although it is in the list.
        app.Step(1.4);
        Assert.Equal(new[] { true, true, true, true, false }, animators.Select(a => a.enabled));
    }

    [Fact]
    public void A_switched_on_badge_animator_sweeps_its_shine_and_a_switched_off_one_does_not()
    {
        using var app = HomeApp.Open(o => o.prefs = StoreWithSavedGame(GameMode.Mode_8X8, 50));
        app.Step(0.3);
        var script = app.Badge(GameMode.Mode_8X8);
        var badgeAnimator = script.listImg[0].GetComponent<Animator>()!;
        var faceAnimator = script.listImg[1].GetComponent<Animator>()!;
        Assert.True(badgeAnimator.enabled);
        Assert.Equal(ShineSweep.ShineTrigger, badgeAnimator.lastTrigger);
        Assert.False(faceAnimator.enabled); // its turn comes half a second later
        Assert.Equal(0, faceAnimator.triggerCount);

        // At 0.8 seconds in total the second image has had its turn.
        app.Step(0.5);
        Assert.Equal(ShineSweep.ShineTrigger, faceAnimator.lastTrigger);

        badgeAnimator.enabled = false;
        // Counts are taken after switching the first animator off, so the next eight seconds
        // measure only new triggers: none for the badge, at least one for the face.
        var badgeBefore = badgeAnimator.triggerCount;
        var faceBefore = faceAnimator.triggerCount;
        app.Step(8);
        Assert.Equal(badgeBefore, badgeAnimator.triggerCount);
        Assert.False(script.listImg[0].transform.Find("Shine")!.gameObject.activeSelf);
        Assert.True(faceAnimator.triggerCount > faceBefore, "the face keeps shining while its animator is on");
    }
}
