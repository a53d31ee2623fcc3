using Raylib_cs;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Opens the window where it was last time, never larger than its screen, at the monitor's scale
/// factor; F11 switches to a borderless full screen and back; the state is written at close.
/// </summary>
internal sealed class WindowPlacement
{
    private readonly string? _path;
    private readonly WindowState? _saved;
    // The last size and place of the window while it was neither maximised nor full screen, so a
    // window closed while maximised reopens maximised over the size it had before.
    private WindowState _windowed;

    public WindowPlacement(string? path, bool restore, int width, int height)
    {
        _path = path;
        if (path != null) WindowState.RemoveLeftover(path);
        _saved = restore && path != null ? WindowState.Load(path) : null;
        _windowed = new WindowState { width = width, height = height };
    }

    /// <summary>The size to ask for when the window is created (before the screen is known).</summary>
    public (int width, int height) openSize(int width, int height) => _saved != null ? (_saved.width, _saved.height) : (width, height);

    /// <summary>Places the freshly opened window on its screen.</summary>
    public void AfterOpen(int baseWidth, int baseHeight, float scale)
    {
        var monitor = Raylib.GetCurrentMonitor();
        var mw = Raylib.GetMonitorWidth(monitor);
        var mh = Raylib.GetMonitorHeight(monitor);
        var mpos = Raylib.GetMonitorPosition(monitor);
        if (_saved != null)
        {
            var fitted = _saved.FitTo((int)mpos.X, (int)mpos.Y, mw, mh);
            Raylib.SetWindowSize(fitted.width, fitted.height);
            Raylib.SetWindowPosition(fitted.x, fitted.y);
            _windowed = fitted with { maximized = false, fullscreen = false };
            if (fitted.maximized) Raylib.MaximizeWindow();
            if (fitted.fullscreen) Raylib.ToggleBorderlessWindowed();
            return;
        }
        var dpi = Raylib.GetWindowScaleDPI();
        var (w, h) = WindowState.DefaultSize(baseWidth, baseHeight, scale, dpi.X, mw, mh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
            if (mw > 0 && mh > 0) Raylib.SetWindowPosition((int)mpos.X + (mw - w) / 2, (int)mpos.Y + (mh - h) / 2);
        }
        Remember();
    }

    /// <summary>Once a frame: the full-screen key, and the windowed size while there is one.</summary>
    public void Frame(bool toggleFullScreen)
    {
        if (toggleFullScreen)
        {
            Remember();
            Raylib.ToggleBorderlessWindowed();
            return;
        }
        Remember();
    }

    private void Remember()
    {
        if (Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        var pos = Raylib.GetWindowPosition();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w <= 0 || h <= 0) return;
        if ((int)pos.X == _windowed.x && (int)pos.Y == _windowed.y && w == _windowed.width && h == _windowed.height) return;
        _windowed = new WindowState { x = (int)pos.X, y = (int)pos.Y, width = w, height = h };
    }

    /// <summary>
    /// Takes the state for the next start (call while the window is still open) and writes it on a
    /// pool thread while the window closes, unless the file already says the same; wait for the
    /// task before the process ends.
    /// </summary>
    public Task Save()
    {
        if (_path == null) return Task.CompletedTask;
        Remember();
        var state = _windowed with
        {
            maximized = Raylib.IsWindowMaximized(),
            fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode),
        };
        if (state == _saved) return Task.CompletedTask;
        var path = _path;
        return Task.Run(() => state.Save(path));
    }

}
