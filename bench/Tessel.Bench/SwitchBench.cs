using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench;

/// <summary>
/// Switching theme or language with the home screen and the theme screen shown: the switch and
/// the frame after it (every tagged element recoloured or re-texted), then a steady frame; and
/// the painting of one theme's sprites, which the theme screen does on a worker before a press.
/// </summary>
[MemoryDiagnoser]
public class SwitchBench
{
    private HeadlessHost _host = null!;
    private ThemeConfig _a = null!, _b = null!;
    private LocalizedLanguage _en = null!, _cn = null!;
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(seed: 3);
        var refs = GameBootstrap.Build(_host.runtime);
        _host.Step(0.5);
        UIExtentions.Activate(refs.ui.selectThemeScreen, true, refs.ui);
        _host.Step(0.5);
        var configs = Resources.LoadSettings<UIThemeSettings>("UIThemeSettings")!.allThemeConfigs;
        _a = configs[0];
        _b = configs[2];
        ThemeSprites.PaintAhead(configs).Wait();
        var langs = LocalizationManager.Instance.allLocalizedLanaguages;
        _en = langs[0];
        _cn = langs[1];
    }

    [Benchmark]
    public void ThemeSwitchAndFrame()
    {
        _flip = !_flip;
        ThemeManager.Instance.SetTheme(_flip ? _b : _a);
        _host.Frame();
    }

    [Benchmark]
    public void LanguageSwitchAndFrame()
    {
        _flip = !_flip;
        LocalizationManager.Instance.SetLocalizedLanguage(_flip ? _cn : _en);
        _host.Frame();
    }

    [Benchmark]
    public void SteadyFrame() => _host.Frame();

    [Benchmark]
    public int PaintOneThemeCold()
    {
        var theme = new UITheme { spriteTags = _b.uiTheme!.spriteTags, name = "cold" };
        var n = 0;
        foreach (var s in theme.AllSprites()) n += s.pixels.Length;
        return n;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
