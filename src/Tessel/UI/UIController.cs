using System.Collections;
using Tessel.Engine;

namespace Tessel.UI;

/// <summary>
/// Owns every screen: the stack of open screen names, the back key, the popup queue, starting a
/// game and coming back home.
/// </summary>
public sealed class UIController : SingletonBehaviour<UIController>, IGameScreens
{
    /// <summary>The run's managers and its game screen; set by the builder.</summary>
    public GameContext context = null!;
    public List<string> screenStack = new();
    public Canvas? UICanvas;
    public GameObject? homeScreen;
    public GamePlayUI? gameScreen;
    public GameObject? gameScreen_Tutorial;
    public GameObject? shopScreen, settingScreen, consentScreen, reviewScreen, selectModeScreen, pauseGameScreen,
        rescueGameScreen, selectThemeScreen, purchaseSuccessScreen, commonMessageScreen, dailyRewardScreen, gameOverScreen, lanagueSelectionScreen;
    public GameObject? currencyBalanceButton;
    public GameObject? tipView;
    public GameObject? toolUseQuery;
    public RectTransform? ShopButtonGemsIcon;
    public RectTransform? RuntimeEffectSpawnParent;
    public List<string> orderedPopupStack = new();
    public GameMode cachedSelectedMode = GameMode.Mode_6X6;
    /// <summary>Until they pass, popups other than the consent dialog wait and the back key does nothing.</summary>
    public StartupChecks? startupChecks;
    /// <summary>Off when the run opens a board or a screen of its own instead of the home screen.</summary>
    public bool openHomeAtStart = true;

    protected override void OnAwake() => Screen.targetFrameRate = 60;

    protected override void Start()
    {
        if (homeScreen == null) return;
        // A game started straight from the command line is already open.
        if (screenStack.Count == 0 && openHomeAtStart) UIExtentions.Activate(homeScreen, true, this);
    }

    /// <summary>The gem flights' own component, set by the builder; the two operations below hand over to it.</summary>
    public GemFlight? gemFlight;

    /// <summary>Gems fly from <paramref name="position"/> (world) to the balance button.</summary>
    public void PlayAddGemsAnimationAtPosition(System.Numerics.Vector3 position, float delay) => gemFlight?.ToBalance(position, delay);

    /// <summary>Gems fly from the balance button to <paramref name="position"/> (world), where they were spent.</summary>
    public void PlayDeductGemsAnimation(System.Numerics.Vector3 position, float delay) => gemFlight?.FromBalance(position, delay);

    protected override void Update()
    {
        if (startupChecks is { pending: true }) return;
        if (Input.GetKeyDown(KeyCode.Escape) && context.input.canInput(0.25f) && screenStack.Count > 0)
            ProcessBackButton(Peek());
    }

    // ---- stack ----

    public void Push(string screenName)
    {
        if (!screenStack.Contains(screenName)) screenStack.Add(screenName);
    }

    public void Pop(string screenName)
    {
        if (!screenStack.Remove(screenName)) return;
        if (orderedPopupStack.Remove(screenName) && orderedPopupStack.Count > 0) ShowDailogFromStack();
    }

    public string Peek() => screenStack.Count > 0 ? screenStack[^1] : "";

    public bool IsGamePlay() => gameScreen != null && Peek() == gameScreen.gameObject.name;

    public void ProcessBackButton(string currentScreen)
    {
        switch (currentScreen)
        {
            case "Shop": UIExtentions.Deactivate(shopScreen, this); break;
            case "Settings": UIExtentions.Deactivate(settingScreen, this); break;
            case "ReviewAppScreen": UIExtentions.Deactivate(reviewScreen, this); break;
            case "SelectMode": UIExtentions.Deactivate(selectModeScreen, this); break;
            case "PauseGame": UIExtentions.Deactivate(pauseGameScreen, this); break;
            case "PurchaseSuccessScreen": UIExtentions.Deactivate(purchaseSuccessScreen, this); break;
            case "CommonMessageScreen": UIExtentions.Deactivate(commonMessageScreen, this); break;
            case "SelectLangauge": UIExtentions.Deactivate(lanagueSelectionScreen, this); break;
            case "RescueGame":
                context.game.OnRescueCancelled();
                UIExtentions.Deactivate(rescueGameScreen, this);
                break;
            case "HomeScreen": QuitGamePopup(); break;
            default:
                if (backActions.TryGetValue(currentScreen, out var back)) back();
                break;
        }
    }

    /// <summary>What the back key does on screens added beside the ones above (statistics, replay, daily puzzle).</summary>
    public readonly Dictionary<string, Action> backActions = new();

    // ---- popup queue ----

    public void ShowDailyRewardsPopup() => Queue(dailyRewardScreen);
    public void ShowReviewPopup() => Queue(reviewScreen);
    public void ShowConsentDialogue() => Queue(consentScreen);

    private void Queue(GameObject? screen)
    {
        if (screen == null) return;
        orderedPopupStack.Add(screen.name);
        ShowDailogFromStack();
    }

    public void ShowDailogFromStack()
    {
        if (orderedPopupStack.Count == 0) return;
        var next = 0;
        if (startupChecks is { pending: true } && (next = orderedPopupStack.IndexOf(consentScreen?.name ?? "")) < 0) return;
        var screen = orderedPopupStack[next] switch
        {
            "ConsentSetting" => consentScreen,
            "DailyRewardScreen" => dailyRewardScreen,
            "ReviewAppScreen" => reviewScreen,
            _ => null,
        };
        if (screen != null && !screen.activeSelf) UIExtentions.Activate(screen, true, this);
    }

    // ---- leaving ----

    /// <summary>A saved game the board modes do not hold, set by the builder (today's daily puzzle).</summary>
    public Func<bool>? otherUnfinishedGame;

    /// <summary>Whether a saved game waits to be resumed: the quit dialog says it is kept only then.</summary>
    public bool HasUnfinishedGame()
    {
        foreach (var mode in Enum.GetValues<GameMode>())
            if (mode != GameMode.Tutorial && ProgressStore.Has(mode)) return true;
        return otherUnfinishedGame?.Invoke() == true;
    }

    /// <summary>Asks whether to leave: "No" stays, "Yes" sends the app to the back.</summary>
    public void QuitGamePopup() => ShowDialogue(CommonDialogueInfo.QuitGameDialogue(this));

    public void ShowMessage(string title, string message) => ShowDialogue(CommonDialogueInfo.MessageDialogue(title, message, this));

    /// <summary>Opens the common message popup (on the stack) and hands it <paramref name="info"/>.</summary>
    public void ShowDialogue(CommonDialogueInfo info) => info.Show(this);

    public void QuitGame() => Invoke(nameof(QuitGameAfterDelay), 0.5f, QuitGameAfterDelay);

    /// <summary>
    /// On the desktop "Yes" leaves: the game quits through its quit hooks (saves written, store
    /// committed) and lets go of the data folder, so the next start from the menu opens normally.
    /// </summary>
    public void QuitGameAfterDelay()
    {
        EngineLog.Info("leaving the game: the player said yes");
        Application.Quit();
    }

    // ---- games ----

    public void LoadGamePlay(GameMode gameMode)
    {
        if (!PlayerPrefs.HasKey("tutorialShown"))
        {
            var tutorial = context.game.Settings.tutorialModeSettings;
            if (tutorial.modeEnabled && gameScreen_Tutorial != null)
            {
                UIExtentions.Deactivate(homeScreen, this);
                UIExtentions.Activate(gameScreen_Tutorial, true, this);
                cachedSelectedMode = gameMode;
                return;
            }
            PlayerPrefs.SetInt("tutorialShown", 1);
        }
        OpenGamePlay(gameMode);
    }

    /// <summary>Opens the game of a mode at once, past the tutorial (the developer's start of a board).</summary>
    public void OpenGamePlay(GameMode gameMode)
    {
        UIExtentions.Deactivate(homeScreen, this);
        var screen = gameScreen ?? context.game;
        UIExtentions.Activate(screen.gameObject, true, this);
        screen.StartGamePlay(gameMode);
        EngineLog.Info("game started: " + gameMode);
    }

    public void OpenHomeScreenFromGameOver() => StartCoroutine(ReturnHome(gameOverScreen));
    public void OpenHomeScreenFromPauseGame() => StartCoroutine(ReturnHome(pauseGameScreen));

    private IEnumerator ReturnHome(GameObject? closing)
    {
        context.game.ResetGame();
        yield return new WaitForSeconds(0.1f);
        UIExtentions.Deactivate((gameScreen ?? context.game).gameObject, this);
        UIExtentions.Deactivate(closing, this);
        if (homeScreen != null) UIExtentions.Activate(homeScreen, true, this);
    }

    // ---- tips ----

    public void ShowTipAtPosition(System.Numerics.Vector2 tipPosition, System.Numerics.Vector2 anchor, string tipText)
    {
        tipView?.GetComponent<TipView>()?.ShowTipAtPosition(tipPosition, anchor, tipText);
        UIExtentions.Activate(tipView, false, this);
    }

    public void ShowTipAtPosition(System.Numerics.Vector2 tipPosition, System.Numerics.Vector2 anchor, string tipText, float duration)
    {
        tipView?.GetComponent<TipView>()?.ShowTipAtPosition(tipPosition, anchor, tipText, duration);
        UIExtentions.Activate(tipView, false, this);
    }

    public void ShowTipWithTextIdAtPosition(System.Numerics.Vector2 tipPosition, System.Numerics.Vector2 anchor, string tipText)
    {
        ShowTipAtPosition(tipPosition, anchor, context.localization.GetTextWithTag(tipText));
        tipView?.GetComponent<TipView>()?.FollowTag(tipText);
    }

    public void ShowTipWithTextIdAtPosition(System.Numerics.Vector2 tipPosition, System.Numerics.Vector2 anchor, string tipText, float duration)
    {
        ShowTipAtPosition(tipPosition, anchor, context.localization.GetTextWithTag(tipText), duration);
        tipView?.GetComponent<TipView>()?.FollowTag(tipText);
    }

    /// <summary>The two time-mode tips, once per installation.</summary>
    public void ShowTimeModeTip()
    {
        if (PlayerPrefs.HasKey("timeTip")) return;
        ShowTipWithTextIdAtPosition(new(0, -350), new(0.5f, 1), "txtTimeTip1", 6f);
        Invoke(nameof(ShowTimeModeTip2), 5f, ShowTimeModeTip2);
    }

    public void ShowTimeModeTip2()
    {
        ShowTipWithTextIdAtPosition(new(0, -350), new(0.5f, 1), "txtTimeTip2", 7f);
        PlayerPrefs.SetInt("timeTip", 1);
    }

    // Over the board's top edge, where the time tips sit: the tool buttons and the gift bar stay in sight.
    public void ShowBombPlaceTip() => ShowTipWithTextIdAtPosition(new(0, -350), new(0.5f, 1), "txtBombTip", 4.5f);

    /// <summary>Lets go of assets nothing uses any more, then collects garbage.</summary>
    public void ClearCache() => GC.Collect();

    // ---- review prompt ----

    /// <summary>Queues the review prompt at the configured game overs, unless the player has already rated.</summary>
    public void CheckForReviewAppPopupOnGameOver(int currentGameOver)
    {
        var profile = context.profile;
        var settings = profile.GetAppSettings();
        if (!settings.showReviewPopupOnGameOver) return;
        if (PlayerPrefs.HasKey(ReviewAppScreen.AppRatedKey) && settings.neverShowReviewPopupIfRated) return;
        if (!profile.gameOverReviewSessions.Contains(currentGameOver)) return;
        ShowReviewPopup();
    }

    // ---- gem balance button ----

    public void EnableCurrencyBalanceButton()
    {
        var group = currencyBalanceButton?.GetComponent<CanvasGroup>();
        if (group == null) return;
        var pill = currencyBalanceButton!.transform;
        var overGame = gameScreen != null && gameScreen.gameObject.activeSelf;
        pill.anchoredPosition = new System.Numerics.Vector2(pill.anchoredPosition.X, overGame ? CurrencyDisplay.RowOverGame : CurrencyDisplay.RowOverScreens);
        _balanceShown = true;
        RaiseOverlays();
        Tween.Alpha(group, 1f, 0.3f);
    }

    private bool _balanceShown;

    /// <summary>
    /// The balance button (while shown) and the gem flights stay over every screen. A screen asks for
    /// the button while it is being opened, before it is brought to the front, so opening raises them again.
    /// </summary>
    public void RaiseOverlays()
    {
        // The consent question waits for an answer: a screen opened behind it (a game started from the
        // command line) must not cover it and leave its buttons peeking out from under the board.
        if (consentScreen is { activeSelf: true } consent && consent.transform.parent == UICanvas?.transform) consent.transform.SetAsLastSibling();
        if (_balanceShown && currencyBalanceButton != null && !ScreenWithoutBalanceOpen()) TopOf(currencyBalanceButton.transform).SetAsLastSibling();
        if (RuntimeEffectSpawnParent != null) TopOf(RuntimeEffectSpawnParent).SetAsLastSibling();
    }

    /// <summary>
    /// Full-screen views that show no balance, set by the builder (the replay): one opened over a
    /// screen that shows it (the game over) covers the button too, as the statistics and the daily
    /// puzzle, opened where it is hidden, have their own top corner to themselves.
    /// </summary>
    public readonly List<GameObject> screensWithoutBalance = new();

    private bool ScreenWithoutBalanceOpen()
    {
        foreach (var s in screensWithoutBalance)
            if (s.activeSelf) return true;
        return false;
    }

    private RectTransform TopOf(RectTransform t)
    {
        while (t.parent != null && t.parent != UICanvas?.transform) t = t.parent;
        return t;
    }

    public void DisableCurrencyBalanceButton()
    {
        var screens = new[] { selectThemeScreen, rescueGameScreen, gameOverScreen, shopScreen, purchaseSuccessScreen };
        // A screen the scene does not have cannot be open, so it does not keep the button shown.
        foreach (var s in screens) if (s != null && s.activeSelf) return;
        if (currencyBalanceButton == null || !currencyBalanceButton.activeSelf) return;
        var group = currencyBalanceButton.GetComponent<CanvasGroup>();
        if (group == null) return;
        _balanceShown = false;
        Tween.Alpha(group, 0f, 0.3f);
    }

    // ---- as the game screen's components see the stack ----

    public void Open(GameObject? screen) => UIExtentions.Activate(screen, true, this);
    public void Close(GameObject? screen) => UIExtentions.Deactivate(screen, this);
    GameObject? IGameScreens.pauseGameScreen => pauseGameScreen;
    GameObject? IGameScreens.rescueGameScreen => rescueGameScreen;
    GameObject? IGameScreens.gameOverScreen => gameOverScreen;
    GameObject? IGameScreens.toolUseQuery => toolUseQuery;
    GameObject? IGameScreens.shopScreen => shopScreen;
    GameObject? IGameScreens.commonMessageScreen => commonMessageScreen;
    RectTransform? IGameScreens.RuntimeEffectSpawnParent => RuntimeEffectSpawnParent;
}

/// <summary>
/// The only way screens are opened and closed, so the stack always knows what is on top. The stack
/// is handed in by the caller, which its builder gave it: nothing here looks it up.
/// </summary>
public static class UIExtentions
{
    // A screen shown again while its close animation runs must not be hidden when that animation ends.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<GameObject, object> PendingClose = new();

    public static void Activate(GameObject? target, bool addToStack, UIController ui)
    {
        if (target == null) return;
        PendingClose.Remove(target);
        if (!target.activeSelf) EngineLog.Info("screen shown: " + target.name);
        target.SetActive(true);
        target.transform.SetAsLastSibling();
        ui.RaiseOverlays();
        if (addToStack) ui.Push(target.name);
    }

    public static void Deactivate(GameObject? target, UIController ui)
    {
        if (target == null) return;
        if (target.activeSelf) EngineLog.Info("screen closed: " + target.name);
        var animator = target.GetComponent<Animator>();
        if (animator != null && target.activeInHierarchy)
        {
            animator.Play("Close");
            var token = new object();
            PendingClose.AddOrUpdate(target, token);
            ui.StartCoroutine(HideAfterClose(target, token, ui));
            return;
        }
        target.SetActive(false);
        ui.Pop(target.name);
    }

    private static IEnumerator HideAfterClose(GameObject target, object token, UIController ui)
    {
        yield return new WaitForSeconds(0.3f);
        if (!PendingClose.TryGetValue(target, out var current) || current != token) yield break;
        PendingClose.Remove(target);
        target.SetActive(false);
        ui.Pop(target.name);
        // Until now its backdrop still took clicks; whoever drives the window waits for this.
        EngineLog.Info("screen hidden: " + target.name);
    }

    public static void ClearAllChild(GameObject target) => ClearAllChild(target.transform);

    public static void ClearAllChild(RectTransform target)
    {
        for (var i = target.childCount - 1; i >= 0; i--) GameObject.Destroy(target.GetChild(i).gameObject);
    }
}
