using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Settings;

/// <summary>
/// The real game scene, headless, with the settings popup on the screen stack and a gear button
/// on the home screen. Settings assets can be changed before anything reads them.
/// </summary>
internal sealed class SettingsScene : IDisposable
{
    public readonly HeadlessHost host;
    public readonly FakeAppInfo app;
    public readonly StartupScene.Refs refs;
    public readonly GameObject screen;
    public readonly Button gear;

    public SettingsScene(Action<AppSettings>? appSettings = null, Action<LocalizationSettings>? languages = null,
                         IPreferenceStore? prefs = null, string version = "1.0", bool? withLanguageScreen = null)
    {
        this.app = new FakeAppInfo { version = version };
        host = new HeadlessHost(7, prefs, appInfo: this.app);
        TestPlayer.AnsweredConsent(host.runtime.prefs);
        var assets = host.runtime.assets;
        Game.TestGame.WithoutDailyReward(host.runtime);
        // The managers read these cached records at their start, so a change here is what they see.
        appSettings?.Invoke(assets.LoadSettings<AppSettings>("AppSettings")!);
        languages?.Invoke(assets.LoadSettings<LocalizationSettings>("LocalizationSettings")!);
        refs = GameBootstrap.Build(host.runtime);
        var root = refs.canvas.transform;
        var ui = UIController.Instance;
        screen = ui.settingScreen!;
        // Null keeps the scene as built; true supplies a stand-in language screen; false takes it away.
        if (withLanguageScreen == false) ui.lanagueSelectionScreen = null;
        if (withLanguageScreen == true && ui.lanagueSelectionScreen == null)
        {
            var language = new GameObject("SelectLangauge", root);
            language.SetActive(false);
            ui.lanagueSelectionScreen = language;
        }
        gear = refs.homeScreen.GetComponentInChildren<SettingButton>(includeInactive: true)?.GetComponent<Button>()
               ?? SettingsScreenScene.SettingsButton(refs.homeScreen.transform, new Vector2(420, 860), refs.context);
        // Languages load 0.1 s after start; let them, and let the first frames settle.
        host.Step(0.3);
    }

    public UIController ui => UIController.Instance;
    public SettingsScreen settings => screen.GetComponent<SettingsScreen>()!;
    public T Part<T>() where T : class => screen.GetComponentInChildren<T>(includeInactive: true)!;
    public GameObject Child(string name) => Find(screen.transform, name) ?? throw new InvalidOperationException("no " + name + " under Settings");
    public Button ButtonNamed(string name) => Child(name).GetComponent<Button>()!;

    private static GameObject? Find(RectTransform parent, string name)
    {
        foreach (var c in parent.Children)
        {
            if (c.gameObject.name == name) return c.gameObject;
            var deeper = Find(c, name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Taps the home screen's gear and waits for the popup to settle and the input gate to reopen.</summary>
    public void Open()
    {
        host.Tap(gear.transform);
        host.Step(0.3);
    }

    /// <summary>A tap, then time for the input gate to reopen.</summary>
    public void Tap(Button button)
    {
        host.Tap(button.transform);
        host.Step(0.3);
    }

    public void Step(double seconds) => host.Step(seconds);

    public int Clicks => host.audio.played.Count(p => p.clip == SoundBank.BtnPressSound);

    public void Dispose()
    {
        host.Dispose();
    }
}
