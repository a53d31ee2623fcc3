using System.Numerics;
using Tessel.Engine;
using Tessel.Rules;

namespace Tessel.Scene;

/// <summary>Builds the replay screen and its "Watch" buttons (game over, the statistics' best game).</summary>
public static class ReplayScene
{
    public static ReplayScreen Build(StartupScene.Refs refs, HistoryScene.Parts history, Func<GameRecord, (GameModel?, string)>? newGame = null)
    {
        var (screen, panel) = GameScreens.Popup(ReplayScreen.ScreenName, refs.canvas.transform, new Vector2(1010, 1760));
        var replay = screen.AddComponent<ReplayScreen>(r => (r.ui, r.localization) = (refs.ui, refs.context.localization));
        refs.ui.screensWithoutBalance.Add(screen);
        replay.newGame = newGame ?? NewGame;
        Localized.Label("Title", panel, new Vector2(0, 790), new Vector2(700, 100), "txtReplayTitle", 70, Palette.TextPrimary).bold = true;
        Widgets.CloseButton("CloseButton", panel, new Vector2(420, 800), replay.OnCloseButtonPressed);
        replay.scoreText = UiBuilder.Label("Score", panel, new Vector2(0, 680), new Vector2(600, 100), "0", 84, Palette.Accent);
        replay.scoreText.bold = true;
        replay.moveText = UiBuilder.Label("Moves", panel, new Vector2(0, 605), new Vector2(800, 56), "", 38, Palette.TextSecondary);

        var boardBack = Widgets.Panel9("BoardBack", panel, new Vector2(0, 130), new Vector2(880, 880), Palette.PanelDeep);
        replay.board = BoardView(panel, boardBack.transform);

        replay.messageText = UiBuilder.Label("Message", panel, new Vector2(0, -600), new Vector2(920, 110), "", 36, Palette.TextPrimary);
        replay.messageText.bestFit = true;

        var y = -730f;
        var play = Widgets.PillButton("Play", panel, new Vector2(-330, y), new Vector2(250, 120), "", Color.Hex("#3FB8A0"), replay.OnPlayPressed, 44);
        play.Localize("txtReplayPlay");
        var pause = Widgets.PillButton("Pause", panel, new Vector2(-330, y), new Vector2(250, 120), "", Color.Hex("#3FB8A0"), replay.OnPausePressed, 44);
        pause.Localize("txtReplayPause");
        var speed = Widgets.PillButton("Speed", panel, new Vector2(-100, y), new Vector2(180, 120), "1×", Color.Hex("#7B6FC9"), replay.OnSpeedPressed, 44);
        var step = Widgets.PillButton("Step", panel, new Vector2(110, y), new Vector2(210, 120), "", Color.Hex("#4C7DF0"), replay.OnStepPressed, 44);
        step.Localize("txtReplayStep");
        var copy = Widgets.PillButton("Copy", panel, new Vector2(335, y), new Vector2(210, 120), "", Color.Hex("#7B6FC9"), replay.OnCopyPressed, 44);
        copy.Localize("txtReplayCopy");
        replay.playButton = play.gameObject;
        replay.pauseButton = pause.gameObject;
        replay.stepButton = step.gameObject;
        replay.speedText = speed.transform.Find("Label")!.GetComponent<Text>();

        refs.ui.backActions[ReplayScreen.ScreenName] = replay.Close;
        history.statistics.watch = replay.Open;
        WatchOnGameOver(refs, history.recorder, replay);
        return replay;
    }

    /// <summary>A board of 840 units on <paramref name="back"/> and three tray slots under it.</summary>
    public static ModelBoardView BoardView(RectTransform panel, RectTransform back)
    {
        var view = UiBuilder.Node("Board", back, Vector2.Zero, new Vector2(840, 840)).AddComponent<ModelBoardView>();
        view.traySlots = new RectTransform[3];
        for (var i = 0; i < 3; i++)
            view.traySlots[i] = UiBuilder.Node("Slot" + i, panel, new Vector2(-300 + 300 * i, -440), new Vector2(260, 220)).transform;
        return view;
    }

    /// <summary>The largest record file read (a record of thousands of moves is a few tens of kilobytes).</summary>
    public const int MaxRecordBytes = 1 << 20;

    /// <summary>Reads a record for <c>--replay</c>: a file, or <paramref name="stdin"/> for "-". Only its first line counts.</summary>
    public static bool TryReadRecord(string source, TextReader stdin, out string? text, out string error)
    {
        text = null;
        error = "";
        try
        {
            using var reader = source == "-" ? null : new StreamReader(source);
            var from = reader ?? stdin;
            var buffer = new char[MaxRecordBytes];
            var n = from.ReadBlock(buffer, 0, buffer.Length);
            var all = new string(buffer, 0, n);
            var line = all.Split('\n', 2)[0].Trim();
            if (line.Length == 0) { error = "--replay: " + (source == "-" ? "standard input" : source) + " holds no record"; return false; }
            text = line;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = "--replay: cannot read " + source + ": " + e.Message;
            return false;
        }
    }

    /// <summary>Opens the replay view over the home screen with <paramref name="text"/> (the window's <c>--replay</c>).</summary>
    public static void OpenAtStart(string text)
    {
        var replay = GameObject.FindObjectOfType<ReplayScreen>(true);
        replay?.Open(text);
    }

    /// <summary>A record of one of the four boards or of a daily puzzle, on the rules of the settings asset.</summary>
    public static (GameModel?, string) NewGame(GameRecord r)
    {
        if (r.mode == DailyPuzzle.ModeName) return (DailyPuzzle.NewGame(GamePlaySettings.Load(), new GameSeeds(r.bagSeed, r.angleSeed, r.bombSeed)), "");
        if (!Enum.TryParse<GameMode>(r.mode, out var mode) || mode == GameMode.Tutorial) return (null, "unknown board " + r.mode);
        // A resumed game's record starts from its saved state.
        var game = RulesSetup.Begin(GamePlaySettings.Load(), mode, r, out var error);
        return (game, error);
    }

    /// <summary>"Watch" on the game-over screen plays the game that just ended, a resumed one from the saved state its record starts from; a game without seeds has no record and no Watch.</summary>
    private static void WatchOnGameOver(StartupScene.Refs refs, GameHistoryRecorder recorder, ReplayScreen replay)
    {
        var over = refs.ui.gameOverScreen;
        var panel = over?.transform.Find("Panel");
        if (over == null || panel == null) return;
        var button = Widgets.PillButton("Watch", panel, new Vector2(300, 535), new Vector2(190, 86), "", Color.Hex("#4C7DF0"), () =>
        {
            var record = recorder.lastRow?.record;
            if (string.IsNullOrEmpty(record) || !UIFeedbackHooks.AcceptPress()) return;
            replay.Open(record);
        }, 38);
        button.Localize("txtWatch");
        over.AddComponent<WatchButtonShown>().Set(button.gameObject, recorder);
    }
}
