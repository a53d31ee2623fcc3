using Tessel.Engine;

namespace Tessel.Tests.Home;

public class OptionPanelTests
{
    /// <summary>Button name, screen name, and how the screen is given to the screen stack.</summary>
    public static IEnumerable<object[]> Buttons() => new[]
    {
        new object[] { "BtnSettings", "Settings" },
        new object[] { "BtnShop", "Shop" },
        new object[] { "BtnLanguage", "SelectLangauge" },
        new object[] { "BtnRate", "ReviewAppScreen" },
        new object[] { "BtnTheme", "SelectTheme" },
    };

    /// <summary>
    /// Maps a screen name to the controller field that holds it; null clears the field. SelectTheme
    /// is the default case, so a new option screen needs a case of its own or it would overwrite
    /// the theme screen.
    /// </summary>
    private static void Assign(UIController ui, string screenName, GameObject? screen)
    {
        switch (screenName)
        {
            case "Settings": ui.settingScreen = screen; break;
            case "Shop": ui.shopScreen = screen; break;
            case "SelectLangauge": ui.lanagueSelectionScreen = screen; break;
            case "ReviewAppScreen": ui.reviewScreen = screen; break;
            default: ui.selectThemeScreen = screen; break;
        }
    }

    /// <summary>
    /// Looks in the left row first and then in the right one, and throws if neither has the name,
    /// so a mistyped button fails loudly instead of passing as hidden.
    /// </summary>
    private static GameObject Button(HomeApp app, string name)
    {
        foreach (var row in new[] { "Left", "Right" })
        {
            var found = app.optionPanel.transform.Find(row + "/" + name);
            if (found != null) return found.gameObject;
        }
        throw new InvalidOperationException("no option button " + name);
    }

    /// <summary>Only the screen of <paramref name="screenName"/> exists; every other option screen is missing.</summary>
    private static HomeApp OpenWithOnly(string? screenName, Action<GameObject>? made = null) => HomeApp.Open(o => o.beforeStart = a =>
    {
        // Clears all five fields first, so the screen assigned below is the only one left, and
        // with a null name there is none.
        foreach (var row in Buttons()) Assign(a.ui, (string)row[1], null);
        if (screenName == null) return;
        var screen = UiBuilder.Stretched(screenName, a.refs.canvas.transform);
        // Starts inactive, so a test that finds it active knows the button opened it.
        screen.SetActive(false);
        Assign(a.ui, screenName, screen);
        made?.Invoke(screen);
    });

    [Fact]
    public void Without_their_screens_every_option_button_is_hidden()
    {
        using var app = OpenWithOnly(null);
        app.Step(0.3);
        foreach (var row in Buttons()) Assert.False(Button(app, (string)row[0]).activeSelf, (string)row[0]);
        // The rank button has no screen and is not in Buttons, so it is checked separately.
        Assert.False(Button(app, "BtnRank").activeSelf);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void An_option_button_is_shown_with_its_screen_and_opens_it_on_the_stack(string buttonName, string screenName)
    {
        GameObject? screen = null;
        // The callback hands over the screen made inside beforeStart, which the test needs for the
        // check after the tap.
        using var app = OpenWithOnly(screenName, s => screen = s);
        app.Step(0.3);
        var button = Button(app, buttonName);
        Assert.True(button.activeSelf);
        foreach (var row in Buttons())
            if ((string)row[0] != buttonName) Assert.False(Button(app, (string)row[0]).activeSelf);

        app.Tap(button);
        Assert.True(screen!.activeSelf);
        Assert.Equal(new[] { "HomeScreen", screenName }, app.ui.screenStack);
        Assert.Equal(1, app.presses);
        app.Tap(button); // the gate is closed for a quarter second
        Assert.Equal(1, app.presses);
    }

    [Fact]
    public void A_visible_option_button_sits_at_its_row_s_edge_whatever_is_hidden_beside_it()
    {
        using var app = OpenWithOnly("SelectLangauge");
        app.Step(0.3);
        var language = Button(app, "BtnLanguage").transform;
        var row = language.parent!;
        // Half the row's width less half the button's puts their edges together: in a row 400
        // wide, a button 100 wide sits at 150. The comparison is to one decimal place.
        Assert.Equal(row.rectSize.X * 0.5f - language.sizeDelta.X * 0.5f, language.anchoredPosition.X, 1);
    }

    [Fact]
    public void The_rank_button_stays_hidden_even_when_the_scene_shows_it_and_its_press_only_shows_a_toast()
    {
        // Switched on by hand before the first frame, so the check below shows that start-up hides
        // it again.
        using var app = HomeApp.Open(o => o.beforeStart = a =>
            a.ui.homeScreen!.GetComponentInChildren<OptionPanel>(true)!.rankButton!.SetActive(true));
        app.Step(0.3);
        var panel = app.optionPanel;
        Assert.False(panel.rankButton!.activeSelf);

        // Copied before the press, because the stack itself would change along with what it is
        // compared to.
        var stack = app.ui.screenStack.ToArray();
        // Called directly, since a hidden button cannot be tapped.
        panel.OnRankButtonPressed();
        app.Frame();
        Assert.True(Toast.instance!.isShowing);
        Assert.Equal("排行榜即将开放，敬请关注", Toast.instance.messageTransform!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal(stack, app.ui.screenStack);
    }

    [Fact]
    public void A_screen_added_while_away_shows_its_button_on_the_way_back_home()
    {
        using var app = OpenWithOnly(null);
        app.Step(0.3);
        Assert.False(Button(app, "BtnSettings").activeSelf);
        // Starting a game leaves the home screen, so the settings screen is added while the panel
        // is not showing.
        app.Tap(app.ModeButton(GameMode.Mode_6X6));
        app.Step(0.5);
        var settings = UiBuilder.Stretched("Settings", app.refs.canvas.transform);
        settings.SetActive(false);
        app.ui.settingScreen = settings;
        // Coming back makes the panel look at its screens again; if that happened only at
        // start-up, the button would stay hidden.
        app.ui.OpenHomeScreenFromPauseGame();
        app.Step(0.5);
        Assert.True(Button(app, "BtnSettings").activeSelf);
    }

    [Fact]
    public void The_gem_balance_over_a_popup_leaves_every_round_button_of_the_home_screen_in_sight()
    {
        using var app = HomeApp.Open();
        app.Step(0.3);
        app.TapAndSettle(app.optionPanel.shopButton!);
        Assert.True(app.ui.shopScreen!.activeSelf);
        var pill = app.ui.currencyBalanceButton!.transform;
        // The balance has to be fully visible here, or the overlap checks would be about something
        // the player can't see.
        Assert.Equal(1f, pill.gameObject.GetComponent<CanvasGroup>()!.alpha);
        foreach (var name in new[] { "BtnShop", "BtnTheme", "BtnRank", "BtnRate", "BtnLanguage", "BtnSettings" })
            Assert.False(Overlap(pill, Button(app, name).transform), "the balance covers " + name);
        // Nor the close button of the tallest popup.
        UIExtentions.Activate(app.ui.selectThemeScreen, true, app.ui);
        app.Step(0.5);
        Assert.False(Overlap(pill, app.ui.selectThemeScreen!.transform.Find("Panel/CloseButton")!), "the balance covers the themes' close button");
    }

    /// <summary>
    /// Takes corner 0 as the lowest and corner 2 as the highest point, which holds for rectangles
    /// that are not rotated. The comparisons are strict, so rectangles that only touch do not
    /// overlap: spans 0 to 10 and 10 to 20 fail at 10 &lt; 10.
    /// </summary>
    private static bool Overlap(RectTransform a, RectTransform b)
    {
        Span<System.Numerics.Vector2> p = stackalloc System.Numerics.Vector2[4], q = stackalloc System.Numerics.Vector2[4];
        a.GetWorldCorners(p);
        b.GetWorldCorners(q);
        return p[0].X < q[2].X && q[0].X < p[2].X && p[0].Y < q[2].Y && q[0].Y < p[2].Y;
    }
}
