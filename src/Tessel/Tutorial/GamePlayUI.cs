using Tessel.Engine;

namespace Tessel.Tutorial;

/// <summary>
/// The tutorial's game screen: three scripted steps on a 6 × 6 board (the two middle columns, the
/// two middle rows, the top-left sub-grid), each advanced 1 s after a placement, then the
/// completion popup that leads on to the mode chosen on the home screen.
/// </summary>
public sealed class GamePlayUI : Behaviour
{
    public GameContext context = null!;
    public GamePlay? gamePlay;
    public GameModeSettings currentModeSettings = new();
    public GameMode currentGameMode = GameMode.Tutorial;
    public GamePlaySettings? gamePlaySettings;
    /// <summary>A tutorial piece went onto the board; the tutorial's tray listens.</summary>
    public event Action? OnShapePlacedEvent;
    public GameObject? shapeDragHandImage;
    public Text? txtTutorialText1;
    public GameObject? tutorialCompletePopup;
    public int tutorialStep = 1;

    /// <summary>The piece supply, deactivated with the board when the steps are done.</summary>
    public BlockShapesController? blockShapesController;

    public const string TutorialShownKey = "tutorialShown";
    public const float StepDelay = 1.0f;
    public const int LastStep = 3;

    private static readonly string[] StepTexts = { "txtTutorial1", "txtTutorial3", "txtTutorial2" };

    protected override void Awake()
    {
        gamePlaySettings ??= GamePlaySettings.Load();
        gamePlay ??= GetComponentInChildren<GamePlay>(true);
    }

    protected override void Start() => StartTutorial(GameMode.Tutorial);

    // The hint follows the language: set before the texts were loaded, or changed while shown.
    protected override void OnEnable()
    {
        LocalizationManager.OnLocalizationInitializedEvent += OnLocalizationInitialized;
        LocalizationManager.OnLanguageChangedEvent += OnLanguageChanged;
    }

    protected override void OnDisable()
    {
        LocalizationManager.OnLocalizationInitializedEvent -= OnLocalizationInitialized;
        LocalizationManager.OnLanguageChangedEvent -= OnLanguageChanged;
    }

    private void OnLocalizationInitialized(LocalizedLanguage? lang, bool supported) => RetextHint();
    private void OnLanguageChanged(LocalizedLanguage lang) => RetextHint();

    private void RetextHint()
    {
        if (txtTutorialText1 != null && tutorialStep <= LastStep) txtTutorialText1.SetTextWithTag(StepTexts[tutorialStep - 1]);
    }

    public void StartTutorial(GameMode gameMode)
    {
        currentGameMode = gameMode;
        // A copy: the asset's record is shared by every later read of the settings.
        currentModeSettings = gamePlaySettings!.tutorialModeSettings.Copy();
        currentModeSettings.boardSize = BoardSize.BoardSize_6X6;
        currentModeSettings.subGridSize = 0;
        tutorialStep = 1;
        EngineLog.Info("tutorial started");
        if (gamePlay == null) return;
        if (!gamePlay.gameObject.activeSelf) gamePlay.gameObject.SetActive(true);
        var board = gamePlay.boardGenerator;
        board?.GenerateBoard();
        board?.UpdateBoardForTutorial(1);
        blockShapesController?.PrepareShapeContainer(tutorialStep);
        ShowHint(0);
    }

    public void OnShapePlaced()
    {
        OnShapePlacedEvent?.Invoke();
        Invoke(nameof(TutorialStepCompleted), StepDelay, TutorialStepCompleted);
    }

    public void TutorialStepCompleted()
    {
        if (tutorialStep > LastStep) return; // a further placement after the last step changes nothing
        tutorialStep++;
        EngineLog.Info("tutorial step " + tutorialStep);
        gamePlay?.boardGenerator?.UpdateBoardForTutorial(tutorialStep);
        blockShapesController?.PrepareShapeContainer(tutorialStep);
        if (tutorialStep <= LastStep)
        {
            ShowHint(tutorialStep - 1);
            return;
        }
        gamePlay?.gameObject.SetActive(false);
        blockShapesController?.gameObject.SetActive(false);
        shapeDragHandImage?.SetActive(false);
        UIExtentions.Activate(tutorialCompletePopup, false, context.ui);
        // Only now: a tutorial left half-way runs again from the first step next time.
        PlayerPrefs.SetInt(TutorialShownKey, 1);
        EngineLog.Info("tutorial completed");
    }

    private void ShowHint(int index)
    {
        if (txtTutorialText1 == null) return;
        Tween.Kill(txtTutorialText1);
        txtTutorialText1.alpha = 0;
        txtTutorialText1.SetTextWithTag(StepTexts[index]);
        Tween.Alpha(txtTutorialText1, 1f, 0.3f);
    }

    /// <summary>The hint texts in the order the steps show them.</summary>
    public static IReadOnlyList<string> HintTags => StepTexts;

    public void ContinueGamePlay()
    {
        if (!UIFeedbackHooks.AcceptPress()) return;
        var ui = context.ui;
        UIExtentions.Deactivate(tutorialCompletePopup, context.ui);
        ui.LoadGamePlay(ui.cachedSelectedMode);
        UIExtentions.Deactivate(gameObject, context.ui);
    }

    public int GetBoardSize() => GamePlaySettings.CellsPerSide(currentModeSettings.boardSize);

    public int GetSubGridSize() => currentModeSettings.subGridSize switch { 0 => 3, 1 => 4, _ => 3 };
}
