using Tessel.Engine;

namespace Tessel.UI.Home;

/// <summary>
/// The start-up checks the host asks for (the anti-addiction flow, the game's own real-name
/// check), run first whichever way the game starts. Until they pass, what the run was asked to
/// open (a board, a screen) waits, and so do the queued popups except the consent dialog; the back
/// key does nothing. The check's own screens cover the rest, so nothing else takes input.
/// </summary>
public sealed class StartupChecks : Behaviour, IStartupGate
{
    public HomeScreen? home;
    public UIController? ui;
    /// <summary>Run at the first frame (a start that opens no home screen); otherwise the home screen runs them as it starts.</summary>
    public bool runAtStart;

    private bool _ran, _antiAddiction, _realName;
    private readonly List<Action> _afterPass = new();

    /// <summary>True while a check the host asked for runs and has not passed.</summary>
    public bool pending => _antiAddiction || _realName;

    protected override void Start()
    {
        if (runAtStart) Run();
        else StartCoroutine(RunUnlessHomeDid());
    }

    // The home screen opens in the first frame and runs the checks as it starts; a run that opened
    // something else from code (a test's board, say) gets them a frame later all the same.
    private System.Collections.IEnumerator RunUnlessHomeDid()
    {
        yield return null;
        yield return null;
        Run();
    }

    // The consent dialog may be answered during a check: it stays above the check's screens.
    protected override void Update()
    {
        if (!pending || ui?.consentScreen is not { activeSelf: true } consent || home == null) return;
        var at = consent.transform.GetSiblingIndex();
        if (Above(home.realNameVerifiedScript, at) || Above(home.antiAddictionSdk, at))
        {
            consent.transform.SetAsLastSibling();
            ui.RaiseOverlays();
        }
    }

    private static bool Above(Component? screen, int siblingIndex) =>
        screen != null && screen.gameObject.activeSelf && screen.transform.GetSiblingIndex() > siblingIndex;

    /// <summary>Runs the checks the host asks for, once per run.</summary>
    public void Run()
    {
        if (_ran) return;
        _ran = true;
        if (home != null)
        {
            home.onAntiAddictionSettled += OnAntiAddictionSettled;
            var screen = home.realNameVerifiedScript;
            if (screen != null) screen.onVerified += OnRealNamePassed;
            // Each flow settles at once when it has nothing to ask; else it is waited for.
            home.startRealNameVerified(null);
            _antiAddiction = home.antiAddictionPending;
            home.startRealNameVerifiedOld(null);
            _realName = screen != null && screen.gameObject.activeSelf;
            if (pending)
                EngineLog.Info("start-up checks: waiting for " + (_antiAddiction ? "the anti-addiction flow" : "") +
                               (_antiAddiction && _realName ? " and " : "") + (_realName ? "the real-name check" : ""));
        }
        TryPass();
    }

    /// <summary>Runs <paramref name="action"/> now if the checks have passed, else as soon as they do.</summary>
    public void WhenPassed(Action action)
    {
        if (_ran && !pending) action();
        else _afterPass.Add(action);
    }

    private void OnAntiAddictionSettled()
    {
        _antiAddiction = false;
        TryPass();
    }

    private void OnRealNamePassed(string _)
    {
        _realName = false;
        TryPass();
    }

    private void TryPass()
    {
        if (!_ran || pending) return;
        if (home != null)
        {
            home.onAntiAddictionSettled -= OnAntiAddictionSettled;
            if (home.realNameVerifiedScript != null) home.realNameVerifiedScript.onVerified -= OnRealNamePassed;
        }
        EngineLog.Info("start-up checks passed");
        var waiting = _afterPass.ToArray();
        _afterPass.Clear();
        foreach (var action in waiting) action();
        ui?.ShowDailogFromStack();
    }
}
