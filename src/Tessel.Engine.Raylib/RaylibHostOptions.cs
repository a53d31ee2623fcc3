namespace Tessel.Engine.RaylibBackend;

/// <summary>How <see cref="RaylibHost.Run"/> opens and drives the window.</summary>
public sealed class RaylibHostOptions
{
    /// <summary>Window size in pixels before <see cref="Scale"/>.</summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public float Scale { get; init; } = 1f;
    /// <summary>Run this many frames, then exit with 0.</summary>
    public int? Frames { get; init; }
    /// <summary>Full path of a PNG written from the last frame before exiting.</summary>
    public string? ScreenshotPath { get; init; }
    public string Title { get; init; } = "Tessel";
    /// <summary>Where the window's size, place and full-screen state are kept between runs; null: nowhere.</summary>
    public string? WindowStatePath { get; init; }
    /// <summary>Open at the saved size and place (false when the run asked for a size of its own).</summary>
    public bool RestoreWindow { get; init; } = true;
    /// <summary>Square straight-alpha RGBA pixels for the window icon (they may still be painting while the window opens), or null for the system's default.</summary>
    public Task<byte[]>? Icon { get; init; }
    public int IconSize { get; init; }
    /// <summary>
    /// The texts the game may show from the start; their characters (plus printable ASCII) go into
    /// the font atlas before the first frame. Others are announced later (<see cref="Text.PrepareGlyphs"/>)
    /// or made as they are met.
    /// </summary>
    public IEnumerable<string> GlyphTexts { get; init; } = Array.Empty<string>();
    /// <summary>TTF/OTF used for text without a font of its own; null looks for assets/fonts/wqy-microhei.ttf.</summary>
    public string? FontPath { get; init; }
    /// <summary>Replace a headless audio device on the runtime with raylib audio (muted when there is no sound card).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>
    /// See every mouse button event through GLFW's callbacks (checked before use), so a press and
    /// release within one frame both arrive; false relies on raylib's per-poll button state.
    /// </summary>
    public bool PointerHook { get; init; } = true;
    /// <summary>
    /// Called with the reason when the window library reports, while the window is being opened,
    /// a failure it would not survive; it must end the process (it is called from inside raylib).
    /// Null: raylib's own behaviour.
    /// </summary>
    public Action<string>? FailStart { get; init; }
    /// <summary>
    /// Decided beside the window's creation (the data folder's lock, say): the window is made hidden
    /// and shown once this is true; false ends the run with <see cref="RaylibHost.NotShown"/>, the
    /// window never shown. Null: the window is shown as it is made.
    /// </summary>
    public Task<bool>? ShowWhen { get; init; }
    /// <summary>
    /// Called on the window's thread before anything there may log or the window is asked for
    /// (a log being hooked up on another thread, say).
    /// </summary>
    public Action? BeforeWindow { get; init; }
    /// <summary>Asked every frame; true when the window should come to the front (another start asked for it).</summary>
    public Func<bool>? RaiseRequested { get; init; }
    /// <summary>Colour of the bars beside the portrait viewport.</summary>
    public Color BarColor { get; init; } = new(0.035f, 0.03f, 0.06f, 1f);
    /// <summary>
    /// The process ends as soon as the run returns (<see cref="RaylibHost.EndProcess"/>): the window
    /// is hidden the moment the loop ends, and its GL context, textures and fonts are left for the
    /// system to take back rather than torn down one by one.
    /// </summary>
    public bool ProcessEndsAfter { get; init; }
}

/// <summary>The window could not be opened (no display, no OpenGL); the message says so in one line.</summary>
public sealed class RaylibStartException : Exception
{
    public RaylibStartException(string message) : base(message) { }
}
