using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Tessel.Engine.RaylibBackend;

/// <summary>
/// Draws the engine's sprites and texts with raylib inside the portrait viewport. Every texture is
/// premultiplied alpha (sprites on upload, the font atlas when built) and drawn with premultiplied
/// blending, so bilinear and mipmapped sampling never pulls dark fringes into soft edges.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private const int GlOne = 1, GlFuncAdd = 0x8006;

    private sealed class Cached
    {
        public required WeakReference<Sprite> sprite;
        public Texture2D texture;
        public Mapping map;
        public bool minified;
    }

    private readonly Task<FontLibrary> _library;
    private readonly Dictionary<int, Cached> _textures = new();
    private readonly BoxStack _clips = new();
    private BlendMode _blend;
    private bool _inFrame;
    private long _frames;

    /// <summary>Where the game's area sits in the window (pixels).</summary>
    public PortraitViewport viewport = new(0, 0, 540, 960);
    public Color barColor = new(0.035f, 0.03f, 0.06f, 1f);
    /// <summary>Set to a full path to save the next frame as PNG (cleared once written).</summary>
    public string? screenshotPath;
    public bool lastScreenshotSaved { get; private set; }

    public int textureCount => _textures.Count;
    public int drawsThisFrame { get; private set; }

    internal RaylibRenderer(FontLibrary fonts) : this(Task.FromResult(fonts)) { }
    /// <summary>Draws once the fonts are ready (they may still be rasterising on another thread).</summary>
    internal RaylibRenderer(Task<FontLibrary> fonts) { _library = fonts; }
    internal FontLibrary fonts => _library.Result;
    private FontLibrary _fonts => _library.Result;

    // ---------------- frames: recorded, then drawn only when they differ ----------------

    private enum Op : byte { Sprite, Text, PushClip, PopClip }

    private struct Command
    {
        public Op op;
        public SpriteDraw sprite;
        public TextDraw text;
        public Rect clip;
        /// <summary>Of a picture or text: the clip it is drawn in, and what it can touch within it (window pixels).</summary>
        public Box scissor, bounds;
        public bool boundsKnown;
    }

    /// <summary>A frame is presented at least this often even when nothing changed, so a window uncovered by another gets repainted.</summary>
    public const double RefreshSeconds = 1.0;

    private Command[] _frame = new Command[256], _shown = new Command[256];
    private int _frameCount, _shownCount = -1;
    private PortraitViewport _shownViewport;
    private Color _shownBar;
    private double _shownAt = double.NegativeInfinity;

    /// <summary>Frames drawn and presented, and frames skipped because they would have looked the same.</summary>
    public long presentedFrames { get; private set; }
    /// <summary>How long the last frame's hand-over to the screen took (Stopwatch ticks; 0 for a skipped frame). A software renderer finishes its drawing there.</summary>
    public long lastPresentTicks { get; private set; }
    public long skippedFrames { get; private set; }
    /// <summary>Whether the last <see cref="EndFrame"/> drew and presented.</summary>
    public bool presentedLast { get; private set; }

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        _inFrame = true;
        drawsThisFrame = 0;
        _frameCount = 0;
        _recordClips.Clear();
        _recordClips.Push(ViewportBox);
    }

    private Box ViewportBox => new(viewport.x, viewport.y, viewport.x + viewport.width, viewport.y + viewport.height);

    // The clips in force while a frame is recorded, as replaying it will set them.
    private readonly BoxStack _recordClips = new();

    private ref Command Add(Op op)
    {
        if (_frameCount == _frame.Length)
        {
            Array.Resize(ref _frame, _frame.Length * 2);
            Array.Resize(ref _shown, _frame.Length);
        }
        ref var c = ref _frame[_frameCount++];
        c.op = op;
        c.boundsKnown = false;
        c.scissor = _recordClips.count > 0 ? _recordClips.Peek() : ViewportBox;
        return ref c;
    }

    public void DrawSprite(in SpriteDraw d)
    {
        if (d.size.X <= 0 || d.size.Y <= 0 || d.color.a <= 0) return;
        if (d.type == ImageType.Filled && d.fillAmount <= 0) return;
        Add(Op.Sprite).sprite = d;
        drawsThisFrame++;
    }

    public void DrawText(in TextDraw d)
    {
        if (string.IsNullOrEmpty(d.text) || d.size <= 0 || d.color.a <= 0) return;
        Add(Op.Text).text = d;
        drawsThisFrame++;
    }

    public void PushClip(Rect r)
    {
        Add(Op.PushClip).clip = r;
        _recordClips.Push(ClipBox(r, _recordClips.count > 0 ? _recordClips.Peek() : ViewportBox));
    }

    public void PopClip()
    {
        Add(Op.PopClip);
        if (_recordClips.count > 1) _recordClips.Pop();
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        _inFrame = false;
        var now = Raylib.GetTime();
        lastPresentTicks = 0;
        _presentStartTicks = Stopwatch.GetTimestamp();
        presentedLast = screenshotPath != null || _shownIncomplete || now - _shownAt >= RefreshSeconds || !viewport.Equals(_shownViewport)
            || !barColor.Equals(_shownBar) || !SameAsShown();
        if (presentedLast)
        {
            if (presentedFrames == 0) PaintAllAtOnce();
            Present();
            _shownIncomplete = _frameIncomplete;
            _frameIncomplete = false;
            (_frame, _shown) = (_shown, _frame);
            _shownCount = _frameCount;
            _shownViewport = viewport;
            _shownBar = barColor;
            _shownAt = now;
            presentedFrames++;
            // What the first frame did not draw is made again if it ever is.
            if (_prepared.Count > 0) DropPrepared();
        }
        else
        {
            // Nothing to show that the window does not already show; input still arrives.
            Raylib.PollInputEvents();
            skippedFrames++;
        }
        _fonts.ReleaseRetired();
        if (++_frames % 600 == 0) SweepTextures();
    }

    private bool SameAsShown()
    {
        if (_frameCount != _shownCount) return false;
        for (var i = 0; i < _frameCount; i++)
            if (!Same(in _frame[i], in _shown[i])) return false;
        return true;
    }

    private static bool Same(in Command a, in Command b)
    {
        if (a.op != b.op) return false;
        switch (a.op)
        {
            case Op.Sprite:
                ref readonly var x = ref a.sprite;
                ref readonly var y = ref b.sprite;
                return a.scissor == b.scissor && ReferenceEquals(x.sprite, y.sprite) && x.center == y.center && x.size == y.size && x.rotation == y.rotation
                    && x.color.Equals(y.color) && x.type == y.type && x.fillMethod == y.fillMethod && x.fillOrigin == y.fillOrigin
                    && x.fillClockwise == y.fillClockwise && x.fillAmount == y.fillAmount && x.borderScale == y.borderScale && x.additive == y.additive;
            case Op.Text:
                ref readonly var t = ref a.text;
                ref readonly var u = ref b.text;
                return a.scissor == b.scissor && string.Equals(t.text, u.text, StringComparison.Ordinal) && ReferenceEquals(t.font, u.font) && t.size == u.size
                    && t.position == u.position && t.color.Equals(u.color) && t.bold == u.bold;
            case Op.PushClip:
                return a.clip.x == b.clip.x && a.clip.y == b.clip.y && a.clip.width == b.clip.width && a.clip.height == b.clip.height;
            default:
                return true;
        }
    }

    /// <summary>
    /// Redraw only the region where pictures changed when nothing else did (a glow breathing behind
    /// a still screen). The back buffer itself is the canvas where the driver can show part of it
    /// (<see cref="GlxSubBuffer"/>); elsewhere a window-sized render texture is, copied to the screen
    /// each frame. False: every presented frame is drawn in full, straight to the screen.
    /// </summary>
    public bool partialRedraw = true;
    /// <summary>False: never show a region of the back buffer, always the render-texture canvas (tests compare the two).</summary>
    internal bool allowSubBufferCopy = true;
    private GlxSubBuffer? _subBuffer;
    private bool _subBufferTried;
    // What the back buffer holds when it is the canvas: a whole frame of this window size.
    private bool _backValid;
    private int _backWidth, _backHeight;
    private int _swapsToSettle;
    private const int SwapsAfterResize = 3;
    /// <summary>Above this share of the viewport a changed region is drawn in full.</summary>
    private const float PartialUpTo = 0.6f;
    private RenderTexture2D _canvas;
    private bool _canvasValid;

    private readonly DirtyBoxes _dirty = new();
    private Func<int, int, bool>? _sameAt;
    private Action<int, int>? _matchedAt;

    /// <summary>
    /// Finds the boxes of this frame that can differ from the frame on screen (<see cref="DirtyBoxes"/>).
    /// False when the whole frame must be drawn: the window or the bars changed, the frame on screen
    /// lacked a picture, or the boxes cover most of the viewport anyway.
    /// </summary>
    private bool FindDirty(bool canvasReady)
    {
        _dirty.Clear();
        if (!canvasReady || _shownIncomplete || _shownCount < 0 || !viewport.Equals(_shownViewport) || !barColor.Equals(_shownBar)) return false;
        _sameAt ??= (i, j) => Same(in _frame[i], in _shown[j]);
        _matchedAt ??= (i, j) =>
        {
            ref var now = ref _frame[i];
            ref readonly var was = ref _shown[j];
            if (!now.boundsKnown && was.boundsKnown) { now.bounds = was.bounds; now.boundsKnown = true; }
        };
        if (!_dirty.Match(_frameCount, _shownCount, _sameAt, _matchedAt)) return false;
        var vp = ViewportBox;
        var limit = PartialUpTo * vp.area;
        for (var i = 0; i < _frameCount; i++)
            if (!_dirty.MatchedNew(i) && Draws(_frame[i].op)) _dirty.Add(BoundsOf(ref _frame[i]), vp);
        for (var j = 0; j < _shownCount; j++)
            if (!_dirty.MatchedOld(j) && Draws(_shown[j].op)) _dirty.Add(BoundsOf(ref _shown[j]), vp);
        _dirty.Finish();
        return _dirty.area <= limit;
    }

    private static bool Draws(Op op) => op is Op.Sprite or Op.Text;

    /// <summary>What a picture or text can touch, within its clip (window pixels); worked out once per command.</summary>
    private Box BoundsOf(ref Command c)
    {
        if (c.boundsKnown) return c.bounds;
        c.bounds = (c.op == Op.Sprite ? SpriteBox(in c.sprite) : TextBox(in c.text)).Intersect(c.scissor);
        c.boundsKnown = true;
        return c.bounds;
    }

    /// <summary>Everything a sprite can touch: rotated corners and the soft margin filtering reaches.</summary>
    private Box SpriteBox(in SpriteDraw d)
    {
        var hw = MathF.Abs(d.size.X) / 2;
        var hh = MathF.Abs(d.size.Y) / 2;
        if (Turned(d.rotation)) hw = hh = MathF.Sqrt(hw * hw + hh * hh);
        // The margin grows with the picture's scale; a few pixels beyond it cover filtering.
        var margin = 4f + Mapping.Pad * MathF.Max(1f, d.sprite == null ? 1f : MathF.Max(d.size.X / Math.Max(1, d.sprite.width), d.size.Y / Math.Max(1, d.sprite.height)));
        var cx = d.center.X + viewport.x;
        var cy = d.center.Y + viewport.y;
        return Box.Around(cx - hw - margin, cy - hh - margin, cx + hw + margin, cy + hh + margin);
    }

    /// <summary>Everything a text can touch: its glyph quads as <see cref="EmitText"/> places them, with a pixel for filtering.</summary>
    private Box TextBox(in TextDraw d)
    {
        var face = _fonts.Get(d.font);
        face.Ensure(d.text);
        var glyphs = face.ForDrawingAt(d.size);
        if (glyphs != face) glyphs.Ensure(d.text);
        var x = MathF.Round(d.position.X + viewport.x);
        var y = MathF.Round(d.position.Y + viewport.y);
        var (passes, step) = BoldPasses(in d);
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var quads = new GlyphQuads(face, glyphs, d.text, x, y, d.size);
        while (quads.Next())
        {
            x0 = MathF.Min(x0, quads.x0); y0 = MathF.Min(y0, quads.y0);
            x1 = MathF.Max(x1, quads.x1); y1 = MathF.Max(y1, quads.y1);
        }
        if (x0 > x1) return default;
        return Box.Around(x0 - 1, y0 - 1, x1 + (passes - 1) * step + 1, y1 + 1);
    }

    private void Present()
    {
        if (!partialRedraw)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(ToStraight(barColor));
            Replay(ViewportBox, cull: false);
            FinishOnScreen();
            return;
        }
        if (!_subBufferTried && allowSubBufferCopy)
        {
            _subBufferTried = true;
            _subBuffer = GlxSubBuffer.TryOpen();
        }
        if (_subBuffer != null && allowSubBufferCopy)
        {
            PresentFromBackBuffer(_subBuffer);
            return;
        }
        if (!FindDirty(_canvasValid && _canvas.Texture.Width == Raylib.GetScreenWidth() && _canvas.Texture.Height == Raylib.GetScreenHeight()))
        {
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            if (_canvas.Texture.Width != w || _canvas.Texture.Height != h)
            {
                if (_canvas.Id != 0) Raylib.UnloadRenderTexture(_canvas);
                _canvas = Raylib.LoadRenderTexture(w, h);
                Raylib.SetTextureFilter(_canvas.Texture, TextureFilter.Point);
            }
            Raylib.BeginTextureMode(_canvas);
            Raylib.ClearBackground(ToStraight(barColor));
            Replay(ViewportBox, cull: false);
            Raylib.EndTextureMode();
            _canvasValid = true;
            drawnPixels += (long)w * h;
        }
        else if (_dirty.count > 0)
        {
            CountPartial();
            var still = UseStill(_canvas.Texture.Width, _canvas.Texture.Height);
            Raylib.BeginTextureMode(_canvas);
            for (var i = 0; i < _dirty.count; i++)
            {
                var box = _dirty[i];
                // Clearing honours the scissor: only the changed box is wiped and drawn again.
                Raylib.BeginScissorMode(box.x0, box.y0, box.width, box.height);
                if (still) CopyStill();
                else Raylib.ClearBackground(ToStraight(barColor));
                Replay(box, cull: true, still ? _stillCount : 0);
            }
            Raylib.EndTextureMode();
        }
        Raylib.BeginDrawing();
        SetBlend(Opaque);
        // Render textures are stored bottom-up; a negative source height turns the copy upright.
        Raylib.DrawTextureRec(_canvas.Texture, new Rectangle(0, 0, _canvas.Texture.Width, -_canvas.Texture.Height), Vector2.Zero, RlColor.White);
        FinishOnScreen();
    }

    /// <summary>Frames drawn only in their changed boxes, and the most boxes one frame had.</summary>
    public long partialFrames { get; private set; }
    public int mostBoxes { get; private set; }
    /// <summary>Pixels drawn by all presented frames together (whole frames count the window).</summary>
    public long drawnPixels { get; private set; }

    private void CountPartial()
    {
        partialFrames++;
        mostBoxes = Math.Max(mostBoxes, _dirty.count);
        drawnPixels += _dirty.area;
    }

    // ---------------- still layers ----------------

    /// <summary>
    /// Keeps the bottom of the frame that stays the same from frame to frame (the backdrop, a
    /// board's cells, the dimmer behind a popup: the commands drawn first) in a texture of the
    /// window's size, so a changed box copies those layers instead of drawing each of them again.
    /// Any change to one of them, the window's size, the viewport or the bars drops the texture; it
    /// is drawn again once the bottom has stood still for a few frames.
    /// Off unless asked for: under the software rasteriser the copy saved no measurable CPU on the
    /// home screen or in a drag, and each time the texture is drawn it makes one frame slower than 4 ms.
    /// </summary>
    public bool stillLayers = string.Equals(Environment.GetEnvironmentVariable(StillVariable), "on", StringComparison.OrdinalIgnoreCase);
    /// <summary>Set to "on" to keep the still layers in a texture (to measure what it saves on another renderer).</summary>
    public const string StillVariable = "TESSEL_STILL";
    /// <summary>Times the still layers were drawn into their texture, and boxes drawn over a copy of it.</summary>
    public long stillBuilds { get; private set; }
    public long stillBoxes { get; private set; }
    /// <summary>How many of the frame's first commands the texture holds (0: none).</summary>
    public int stillCount => _stillCount;

    /// <summary>Fewer pictures than this at the bottom are cheaper to draw than to copy.</summary>
    private const int StillFrom = 3;
    /// <summary>The bottom must stand still this many presented frames, and a texture that outlives
    /// <see cref="StillLived"/> frames resets the wait; one dropped sooner doubles it (a hover moving over the board).</summary>
    private const int StillWaitFirst = 3, StillWaitMost = 96, StillLived = 120;
    /// <summary>A texture is drawn again to hold more layers only after this many frames: a screen
    /// that settles layer by layer (an opening animation) would otherwise have it drawn every few frames.</summary>
    private const int StillGrowWait = 60;

    private RenderTexture2D _still;
    private Command[] _stillCommands = new Command[256];
    private int _stillCount, _stillWidth, _stillHeight;
    private PortraitViewport _stillViewport;
    private Color _stillBar;
    private int _stillLeast = int.MaxValue, _stillWatched, _stillWait = StillWaitFirst;
    private long _stillBuiltAt;

    /// <summary>
    /// Whether this frame's changed boxes start from the still texture (drawing it first when the
    /// bottom has stood still long enough). Called before the boxes draw, outside any texture mode.
    /// </summary>
    private bool UseStill(int w, int h)
    {
        if (!stillLayers) return false;
        if (_stillCount > 0 && (w != _stillWidth || h != _stillHeight || !viewport.Equals(_stillViewport) || !barColor.Equals(_stillBar) || !StillHolds()))
        {
            // Dropped soon after it was drawn: the bottom moves now and then; wait longer before the next.
            _stillWait = presentedFrames - _stillBuiltAt < StillLived ? Math.Min(_stillWait * 2, StillWaitMost) : StillWaitFirst;
            DropStill(unload: false);
            // The wait starts again after the changed frame.
            (_stillLeast, _stillWatched) = (int.MaxValue, 0);
            return false;
        }
        _stillLeast = Math.Min(_stillLeast, StillPrefix());
        if (++_stillWatched >= (_stillCount > 0 ? StillGrowWait : _stillWait))
        {
            if (_stillLeast >= StillFrom && _stillLeast > _stillCount) BuildStill(_stillLeast, w, h);
            _stillLeast = int.MaxValue;
            _stillWatched = 0;
        }
        return _stillCount > 0;
    }

    /// <summary>
    /// How many of the first commands this frame and the frame on screen share, cut back to where no
    /// clip is open (the rest of the frame then replays from the box's own clip).
    /// </summary>
    private int StillPrefix()
    {
        var n = Math.Min(_frameCount, _shownCount);
        int depth = 0, closed = 0;
        for (var i = 0; i < n && Same(in _frame[i], in _shown[i]); i++)
        {
            var op = _frame[i].op;
            if (op == Op.PushClip) depth++;
            else if (op == Op.PopClip) depth = Math.Max(0, depth - 1);
            if (depth == 0) closed = i + 1;
        }
        return closed;
    }

    private bool StillHolds()
    {
        if (_frameCount < _stillCount) return false;
        for (var i = 0; i < _stillCount; i++)
            if (!Same(in _frame[i], in _stillCommands[i])) return false;
        return true;
    }

    private void BuildStill(int count, int w, int h)
    {
        if (_still.Id != 0 && (_still.Texture.Width != w || _still.Texture.Height != h)) DropStill(unload: true);
        if (_still.Id == 0)
        {
            _still = ColorTarget(w, h);
            if (_still.Id == 0) { stillLayers = false; return; }
        }
        var incomplete = _frameIncomplete;
        _frameIncomplete = false;
        Raylib.BeginTextureMode(_still);
        Raylib.ClearBackground(ToStraight(barColor));
        Replay(ViewportBox, cull: false, 0, count);
        Raylib.EndTextureMode();
        var lacking = _frameIncomplete;
        _frameIncomplete |= incomplete;
        // A picture still being painted would stay missing from the copy.
        if (lacking) { _stillCount = 0; return; }
        if (_stillCommands.Length < count) _stillCommands = new Command[_frame.Length];
        Array.Copy(_frame, _stillCommands, count);
        (_stillCount, _stillWidth, _stillHeight, _stillViewport, _stillBar) = (count, w, h, viewport, barColor);
        _stillBuiltAt = presentedFrames;
        stillBuilds++;
        drawnPixels += (long)w * h;
    }

    /// <summary>A render target with a colour texture only: the layers need no depth buffer, which would cost as much memory again.</summary>
    private static RenderTexture2D ColorTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return default;
        var tex = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(tex);
            EngineLog.Warning("the still layers' render target could not be made; they are drawn every time");
            return default;
        }
        var target = new RenderTexture2D { Id = fbo, Texture = new Texture2D { Id = tex, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 } };
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Point);
        return target;
    }

    /// <summary>Copies the still layers into the box in force (the scissor), replacing whatever it held.</summary>
    private void CopyStill()
    {
        SetBlend(Opaque);
        Raylib.DrawTextureRec(_still.Texture, new Rectangle(0, 0, _still.Texture.Width, -_still.Texture.Height), Vector2.Zero, RlColor.White);
        // Replaying starts from blending as it stands: turn it back on.
        SetBlend(BlendMode.AlphaPremultiply);
        stillBoxes++;
    }

    private void DropStill(bool unload)
    {
        _stillCount = 0;
        for (var i = 0; i < _stillCommands.Length; i++) _stillCommands[i] = default; // let go of the sprites and texts
        if (!unload || _still.Id == 0) return;
        Raylib.UnloadRenderTexture(_still);
        _still = default;
    }

    private readonly Box[] _wholeWindow = new Box[1];

    /// <summary>
    /// The back buffer keeps the frame on screen (it is never swapped), so only the changed boxes
    /// are cleared, drawn and shown. After the window changes size a few frames are drawn whole and
    /// swapped: a swap is what makes the driver take the new size for its buffer. The periodic
    /// refresh draws whole too, so nothing stale can outlive it.
    /// </summary>
    private void PresentFromBackBuffer(GlxSubBuffer sub)
    {
        // The frame before must reach the window before this one draws over it.
        lastPresentTicks += HandOver(ulong.MaxValue);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (GlxSubBuffer.TakeFailure()) _backValid = false;
        if (w != _backWidth || h != _backHeight)
        {
            (_backWidth, _backHeight) = (w, h);
            _backValid = false;
            _swapsToSettle = SwapsAfterResize;
        }
        var partial = _backValid && _swapsToSettle == 0 && FindDirty(true) && _dirty.count > 0; // none changed: the refresh
        var still = partial && UseStill(w, h);
        Raylib.BeginDrawing();
        Box[] shown;
        int shownCount;
        if (!partial)
        {
            Raylib.ClearBackground(ToStraight(barColor));
            Replay(ViewportBox, cull: false);
            _wholeWindow[0] = new Box(0, 0, w, h);
            shown = _wholeWindow;
            shownCount = 1;
            drawnPixels += (long)w * h;
        }
        else
        {
            for (var i = 0; i < _dirty.count; i++)
            {
                var box = _dirty[i];
                Raylib.BeginScissorMode(box.x0, box.y0, box.width, box.height);
                // A software renderer clears a scissored box by drawing it: not when the backdrop or the still layers cover it anyway.
                if (still) CopyStill();
                else if (!FirstCovers(box)) Raylib.ClearBackground(ToStraight(barColor));
                Replay(box, cull: true, still ? _stillCount : 0);
            }
            shown = _dirty.array;
            shownCount = _dirty.count;
            CountPartial();
        }
        SetBlend(BlendMode.Alpha);
        if (screenshotPath != null) Capture(screenshotPath);
        screenshotPath = null;
        Rlgl.DrawRenderBatchActive();
        var handing = Stopwatch.GetTimestamp();
        if (_swapsToSettle == 0)
        {
            var queued = handOverLater && sub.Queue(shown, shownCount, w, h);
            if (queued || sub.Copy(shown, shownCount, w, h))
            {
                _backValid = true;
                lastPresentTicks += Stopwatch.GetTimestamp() - handing;
                // What EndDrawing would do after its swap; polling also sends the copy to the display.
                if (!queued) Raylib.PollInputEvents();
                return;
            }
        }
        SwapWhole(inFrame: true);
        lastPresentTicks += Stopwatch.GetTimestamp() - handing;
    }

    /// <summary>
    /// Shows the whole back buffer with a swap: while the driver takes a new window size, or when the
    /// window's buffer is not the size a copy was drawn for (then the next few frames are swapped too).
    /// </summary>
    private void SwapWhole(bool inFrame)
    {
        _swapsToSettle = _swapsToSettle > 0 ? _swapsToSettle - 1 : SwapsAfterResize;
        _backValid = false;
        // Ending the drawing polls input: only inside a frame, whose loop reads what that poll brings.
        if (inFrame) Raylib.EndDrawing();
        else Raylib.SwapScreenBuffer();
    }

    /// <summary>
    /// Frames copied from the back buffer are handed to the window once the driver has finished
    /// drawing them (<see cref="HandOver"/>, called while the loop waits for its next tick), not
    /// inside the frame: a software renderer would hold the frame that long.
    /// </summary>
    public bool handOverLater;

    /// <summary>Whether the last frame drawn is still on its way to the window.</summary>
    public bool handOverPending => _subBuffer?.pending == true;

    /// <summary>The longest a frame's hand-over to the window took once its drawing was finished (ms).</summary>
    public double slowestHandOverMs { get; private set; }

    /// <summary>Hands the last frame to the window if its drawing finishes within <paramref name="timeoutNs"/>.</summary>
    /// <returns>The time this took (<see cref="Stopwatch"/> ticks; 0 when nothing was on its way).</returns>
    public long HandOver(ulong timeoutNs)
    {
        if (!handOverPending) return 0;
        var start = Stopwatch.GetTimestamp();
        var copied = _subBuffer!.Finish(timeoutNs);
        if (copied == null) return Stopwatch.GetTimestamp() - start;
        var copyStart = Stopwatch.GetTimestamp();
        if (copied == false) SwapWhole(inFrame: false);
        var end = Stopwatch.GetTimestamp();
        slowestHandOverMs = Math.Max(slowestHandOverMs, (end - copyStart + _subBuffer.lastCopyTicks) * 1000.0 / Stopwatch.Frequency);
        return end - start;
    }

    /// <summary>
    /// Draws the recorded frame, clipped to the given box (the viewport or a changed box). With
    /// <paramref name="cull"/>, pictures and texts that cannot touch the box are left out.
    /// </summary>
    private void Replay(Box box, bool cull, int from = 0, int to = -1)
    {
        if (to < 0) to = _frameCount;
        _blend = (BlendMode)(-1);
        SetBlend(BlendMode.AlphaPremultiply);
        _clips.Clear();
        // The box is the outermost clip, so nothing spills into the bars or outside the region.
        _clips.Push(box);
        Raylib.BeginScissorMode(box.x0, box.y0, box.width, box.height);
        for (var i = from; i < to; i++)
        {
            ref var c = ref _frame[i];
            if (cull && Draws(c.op) && !BoundsOf(ref c).Overlaps(box)) continue;
            switch (c.op)
            {
                case Op.Sprite: EmitSprite(in c.sprite); break;
                case Op.Text: EmitText(in c.text); break;
                case Op.PushClip: EmitPushClip(c.clip); break;
                case Op.PopClip: EmitPopClip(); break;
            }
        }
        Raylib.EndScissorMode();
        SetBlend(BlendMode.Alpha);
    }

    private void FinishOnScreen()
    {
        SetBlend(BlendMode.Alpha);
        if (screenshotPath != null) Capture(screenshotPath);
        screenshotPath = null;
        Rlgl.DrawRenderBatchActive();
        var handing = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        lastPresentTicks = Stopwatch.GetTimestamp() - handing;
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            lastScreenshotSaved = Raylib.ExportImage(img, path);
            if (!lastScreenshotSaved) EngineLog.Error("screenshot could not be written to " + path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("screenshot could not be written to " + path + ": " + e.Message);
        }
        finally { Raylib.UnloadImage(img); }
    }

    // ---------------- sprites ----------------

    /// <summary>Off a quarter turn: its edges are not on pixel rows and columns.</summary>
    private static bool Turned(float rotation) => MathF.Abs(MathF.IEEERemainder(rotation, 90f)) > 0.01f;

    private static bool DrawsOpaque(in SpriteDraw d, in Mapping map, bool turned) =>
        map.opaque && !turned && !d.additive && d.color.a >= 1f && d.size.X * d.size.Y >= OpaqueFromArea;

    /// <summary>
    /// Whether the frame's first picture is drawn without blending over the whole box: what is
    /// under it then never shows, so the box need not be cleared first.
    /// </summary>
    private bool FirstCovers(Box box)
    {
        var (x0, y0, x1, y1) = box;
        if (_frameCount == 0 || _frame[0].op != Op.Sprite) return false;
        ref readonly var d = ref _frame[0].sprite;
        if (d.sprite == null || d.type != ImageType.Simple) return false;
        if (Turned(d.rotation)) return false;
        var cx = d.center.X + viewport.x;
        var cy = d.center.Y + viewport.y;
        var hw = MathF.Abs(d.size.X) / 2;
        var hh = MathF.Abs(d.size.Y) / 2;
        if (cx - hw > x0 || cx + hw < x1 || cy - hh > y0 || cy + hh < y1) return false;
        var map = TextureOf(d.sprite, d, out var ready);
        return ready && DrawsOpaque(in d, map, turned: false);
    }

    private void EmitSprite(in SpriteDraw d)
    {
        var c = d.center + new Vector2(viewport.x, viewport.y);
        var rad = d.rotation * (MathF.PI / 180f);
        var q = new Quads(c, MathF.Cos(rad), MathF.Sin(rad), ToPremultiplied(d.color));
        // Rotated edges get soft through the texture's transparent margin; upright edges stay exact,
        // so neighbours that touch leave no seam.
        var turned = Turned(d.rotation);
        var ready = true;
        var map = d.sprite == null ? Mapping.Plain : TextureOf(d.sprite, d, out ready);
        if (!ready) return;
        // Large opaque pictures (the backdrop) cover what is under them: blending would only read it back.
        var opaque = DrawsOpaque(in d, map, turned);
        SetBlend(d.additive ? BlendMode.Custom : opaque ? Opaque : BlendMode.AlphaPremultiply);
        var hw = d.size.X / 2;
        var hh = d.size.Y / 2;

        if (d.type == ImageType.Sliced && d.sprite != null && d.sprite.hasBorder) DrawSliced(ref q, map, d, hw, hh, turned);
        else if (d.type == ImageType.Filled && d.fillAmount < 1)
        {
            if (d.fillMethod == FillMethod.Radial360) DrawRadial(ref q, map, d, hw, hh);
            else DrawLinearFill(ref q, map, d, hw, hh, turned);
        }
        else
        {
            q.Begin(map.id, 4);
            map.Quad(ref q, -hw, -hh, hw, hh, 0, 0, map.w, map.h, turned ? Edges.All : Edges.None, d.size.X / map.w, d.size.Y / map.h);
            q.End();
        }
    }

    private static void DrawSliced(ref Quads q, in Mapping map, in SpriteDraw d, float hw, float hh, bool turned)
    {
        var b = d.sprite!.border; // left, bottom, right, top in sprite pixels
        float bl = b.X, bb = b.Y, br = b.Z, bt = b.W;
        // Borders wider than the picture itself shrink together.
        if (bl + br > map.w) { var k = map.w / (bl + br); bl *= k; br *= k; }
        if (bt + bb > map.h) { var k = map.h / (bt + bb); bt *= k; bb *= k; }
        var s = d.borderScale > 0 ? d.borderScale : 1f;
        float l = bl * s, r = br * s, t = bt * s, bo = bb * s;
        // Borders larger than the rect shrink together, keeping their proportions.
        var w = hw * 2;
        var h = hh * 2;
        var kx = l + r > w ? w / (l + r) : 1f;
        var ky = t + bo > h ? h / (t + bo) : 1f;
        l *= kx; r *= kx; t *= ky; bo *= ky;
        Span<float> xs = stackalloc float[] { -hw, -hw + l, hw - r, hw };
        Span<float> ys = stackalloc float[] { -hh, -hh + t, hh - bo, hh };
        Span<float> us = stackalloc float[] { 0, bl, map.w - br, map.w };
        Span<float> vs = stackalloc float[] { 0, bt, map.h - bb, map.h };
        q.Begin(map.id, 36);
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                if (xs[col + 1] - xs[col] <= 0.001f || ys[row + 1] - ys[row] <= 0.001f) continue;
                var edges = Edges.None;
                if (turned)
                {
                    if (col == 0) edges |= Edges.Left;
                    if (col == 2) edges |= Edges.Right;
                    if (row == 0) edges |= Edges.Top;
                    if (row == 2) edges |= Edges.Bottom;
                }
                map.Quad(ref q, xs[col], ys[row], xs[col + 1], ys[row + 1], us[col], vs[row], us[col + 1], vs[row + 1], edges, s * kx, s * ky);
            }
        q.End();
    }

    private static void DrawLinearFill(ref Quads q, in Mapping map, in SpriteDraw d, float hw, float hh, bool turned)
    {
        var a = Math.Clamp(d.fillAmount, 0, 1);
        float x0 = -hw, x1 = hw, y0 = -hh, y1 = hh, u0 = 0, u1 = map.w, v0 = 0, v1 = map.h;
        var edges = turned ? Edges.All : Edges.None;
        if (d.fillMethod == FillMethod.Horizontal)
        {
            if (d.fillOrigin == 1) { x0 = hw - 2 * hw * a; u0 = map.w * (1 - a); edges &= ~Edges.Left; } // from the right
            else { x1 = -hw + 2 * hw * a; u1 = map.w * a; edges &= ~Edges.Right; }
        }
        else
        {
            // Screen y grows downwards and texture row 0 is the top, so "bottom" is the high end.
            if (d.fillOrigin == 1) { y1 = -hh + 2 * hh * a; v1 = map.h * a; edges &= ~Edges.Bottom; } // from the top
            else { y0 = hh - 2 * hh * a; v0 = map.h * (1 - a); edges &= ~Edges.Top; }
        }
        q.Begin(map.id, 4);
        map.Quad(ref q, x0, y0, x1, y1, u0, v0, u1, v1, edges, d.size.X / map.w, d.size.Y / map.h);
        q.End();
    }

    private static void DrawRadial(ref Quads q, in Mapping map, in SpriteDraw d, float hw, float hh)
    {
        var a = Math.Clamp(d.fillAmount, 0, 1);
        // Start directions in screen angles (y down): bottom, right, top, left.
        var start = (d.fillOrigin & 3) switch { 0 => 90f, 1 => 0f, 2 => 270f, _ => 180f };
        var sweep = 360f * a * (d.fillClockwise ? 1 : -1);
        // Fan points: the two ends plus every rectangle corner strictly between them, so each
        // triangle's outer edge lies on one side of the rectangle.
        var cornerDeg = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[] { cornerDeg, 180 - cornerDeg, 180 + cornerDeg, 360 - cornerDeg };
        Span<float> angles = stackalloc float[6];
        var n = FanAngles(start, sweep, corners, angles);
        // Raylib culls clockwise triangles; a clockwise sweep emits its triangles reversed.
        var reverse = sweep > 0;
        q.Begin(map.id, 4 * (n - 1));
        var prev = EdgePoint(angles[0], hw, hh);
        for (var i = 1; i < n; i++)
        {
            var p = EdgePoint(angles[i], hw, hh);
            if (reverse) map.Triangle(ref q, Vector2.Zero, p, prev, hw, hh);
            else map.Triangle(ref q, Vector2.Zero, prev, p, hw, hh);
            prev = p;
        }
        q.End();
    }

    /// <summary>Start, the corners passed on the way, end; returns the count written.</summary>
    internal static int FanAngles(float start, float sweep, ReadOnlySpan<float> corners, Span<float> into)
    {
        var n = 0;
        into[n++] = start;
        var dir = sweep >= 0 ? 1f : -1f;
        var total = MathF.Abs(sweep);
        // Offsets (along the sweep) of each corner from the start, in [0, 360).
        Span<float> offs = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            var o = (corners[i] - start) * dir % 360f;
            if (o < 0) o += 360f;
            offs[i] = o;
        }
        offs.Sort();
        foreach (var o in offs)
            if (o > 1e-3f && o < total - 1e-3f) into[n++] = start + dir * o;
        into[n++] = start + sweep;
        return n;
    }

    /// <summary>Where a ray from the centre at <paramref name="deg"/> (screen angle) leaves the rectangle.</summary>
    private static Vector2 EdgePoint(float deg, float hw, float hh)
    {
        var r = deg * MathF.PI / 180f;
        var dx = MathF.Cos(r);
        var dy = MathF.Sin(r);
        var tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        var ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        var t = MathF.Min(tx, ty);
        return new Vector2(dx * t, dy * t);
    }

    /// <summary>
    /// The sprite's texture. Its minifying filter stays bilinear until the sprite is first drawn
    /// smaller than its pixels: magnified, trilinear gives the same pixels, yet software OpenGL
    /// pays for it on every one of them (a full-screen backdrop costs a third more).
    /// </summary>
    private Mapping TextureOf(Sprite sprite, in SpriteDraw d) => TextureOf(sprite, d, out _);

    /// <param name="ready">False when the picture is still being painted on a worker: nothing is drawn for it this frame.</param>
    private Mapping TextureOf(Sprite sprite, in SpriteDraw d, out bool ready)
    {
        ready = true;
        if (!_textures.TryGetValue(sprite.id, out var c))
        {
            var pad = Mapping.Pad;
            if (!TryPixels(sprite, out var pixels))
            {
                ready = false;
                _frameIncomplete = true;
                return Mapping.Plain;
            }
            var opaque = pixels.opaque;
            var tex = TexturePixels.Upload(pixels);
            var map = new Mapping(tex.Id, sprite.width, sprite.height, pad, opaque);
            _textures[sprite.id] = c = new Cached { sprite = new WeakReference<Sprite>(sprite), texture = tex, map = map };
            if (tex.Mipmaps > 1) Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        }
        if (!c.minified && c.texture.Mipmaps > 1 && DrawnSmaller(d, sprite))
        {
            // Quads already batched with this texture are drawn as before the change.
            Rlgl.DrawRenderBatchActive();
            Raylib.SetTextureFilter(c.texture, TextureFilter.Trilinear);
            c.minified = true;
        }
        return c.map;
    }

    /// <summary>
    /// A picture's texture pixels: made ahead, made now when its pixels exist already, or painted on
    /// a worker. A recipe can take tens of milliseconds (a supersampled icon), which in a frame is
    /// a visible stall, so the frame waits only a moment for it and otherwise goes on without the
    /// picture; it appears a frame or two later. A screenshot waits for everything, and so does the
    /// first frame: it is the player's first sight of the game, and what it lacks would cost a
    /// second whole frame (pictures shown as it starts, a question waiting at start, were not made ahead).
    /// </summary>
    private bool TryPixels(Sprite sprite, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out TexturePixels.Prepared? ready)
    {
        if (_prepared.Remove(sprite.id, out ready))
        {
            _preparedBytes -= ready.length;
            return true;
        }
        if (!_painting.TryGetValue(sprite.id, out var task))
        {
            if (!paintAside) { ready = PrepareTexture(sprite); return true; }
            task = Task.Run(() => PrepareTexture(sprite));
            _painting[sprite.id] = task;
        }
        if (screenshotPath != null || presentedFrames == 0) task.Wait();
        else if (!task.IsCompleted)
        {
            // One short wait a frame in all: pictures met together are painted side by side meanwhile.
            var left = PaintWaitMs - (int)Stopwatch.GetElapsedTime(_presentStartTicks).TotalMilliseconds;
            if (left <= 0 || !task.Wait(left)) return false;
        }
        _painting.Remove(sprite.id);
        ready = task.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>
    /// The first frame waits for its pictures (<see cref="TryPixels"/>): those it shows that were not
    /// made ahead (a screen opened as it starts) are all set painting before it draws, side by side
    /// rather than each when it is met.
    /// </summary>
    private void PaintAllAtOnce()
    {
        if (!paintAside) return;
        for (var i = 0; i < _frameCount; i++)
        {
            ref readonly var c = ref _frame[i];
            if (c.op != Op.Sprite || c.sprite.sprite is not { } sprite) continue;
            if (_textures.ContainsKey(sprite.id) || _prepared.ContainsKey(sprite.id) || _painting.ContainsKey(sprite.id)) continue;
            _painting[sprite.id] = Task.Run(() => PrepareTexture(sprite));
        }
    }

    /// <summary>False: every recipe runs in the frame that first draws its picture.</summary>
    internal bool paintAside = true;
    private const int PaintWaitMs = 2;
    private long _presentStartTicks;
    // Pixels as classes, not tuples: collections over a tuple of our own are compiled at first use, in a frame.
    private readonly Dictionary<int, Task<TexturePixels.Prepared>> _painting = new();
    // This frame, and the frame on screen, left out a picture still being painted.
    private bool _frameIncomplete, _shownIncomplete;

    private readonly Dictionary<int, TexturePixels.Prepared> _prepared = new();
    private long _preparedBytes;
    /// <summary>Pixels made ahead wait at most this many bytes for their upload.</summary>
    private const long PrepareBudget = 24 << 20;

    private void DropPrepared()
    {
        foreach (var pixels in _prepared.Values) pixels.Dispose();
        _prepared.Clear();
        _preparedBytes = 0;
    }

    private static TexturePixels.Prepared PrepareTexture(Sprite sprite)
    {
        var pad = Mapping.Pad;
        var ready = new TexturePixels.Prepared(sprite.width + 2 * pad, sprite.height + 2 * pad, PixelFormat.UncompressedR8G8B8A8);
        TexturePixels.PremultiplyPadded(sprite.pixels, sprite.width, sprite.height, pad, ready.chain);
        ready.MakeLevels();
        ready.opaque = TexturePixels.IsOpaque(sprite.pixels);
        return ready;
    }

    /// <summary>
    /// Makes the texture pixels of every image that is visible now, before the window needs them
    /// (on the thread that built the scene), so the first frame only uploads them.
    /// </summary>
    public void PrepareVisible(Scene scene)
    {
        var images = new List<Image>();
        foreach (var root in scene.Roots) root.gameObject.GetComponentsInChildren(images);
        var sprites = new List<Sprite>();
        var seen = new Dictionary<int, Sprite>();
        foreach (var image in images)
            if (image.enabled && image.sprite is { } sprite && !_textures.ContainsKey(sprite.id) && seen.TryAdd(sprite.id, sprite)) sprites.Add(sprite);
        // Each sprite's pixels are its own; the recipes share nothing, so they can run side by side.
        var ready = new TexturePixels.Prepared[sprites.Count];
        Parallel.For(0, sprites.Count, i => ready[i] = PrepareTexture(sprites[i]));
        for (var i = 0; i < sprites.Count; i++)
        {
            if (_preparedBytes > PrepareBudget) { ready[i].Dispose(); continue; }
            _prepared[sprites[i].id] = ready[i];
            _preparedBytes += ready[i].length;
        }
    }

    private static bool DrawnSmaller(in SpriteDraw d, Sprite sprite)
    {
        if (d.type == ImageType.Sliced && sprite.hasBorder && d.borderScale < 0.999f) return true;
        if (d.type == ImageType.Sliced && sprite.hasBorder) return false; // borders at full size, the middle stretched
        return d.size.X < sprite.width * 0.999f || d.size.Y < sprite.height * 0.999f;
    }

    private void SweepTextures()
    {
        List<int>? dead = null;
        foreach (var (id, c) in _textures)
            if (!c.sprite.TryGetTarget(out _)) (dead ??= new()).Add(id);
        if (dead == null) return;
        foreach (var id in dead)
        {
            Raylib.UnloadTexture(_textures[id].texture);
            _textures.Remove(id);
        }
    }

    // ---------------- text ----------------

    private void EmitText(in TextDraw d)
    {
        var face = _fonts.Get(d.font);
        face.Ensure(d.text);
        var glyphs = face.ForDrawingAt(d.size);
        if (glyphs != face) glyphs.Ensure(d.text);
        SetBlend(glyphs.premultiplied ? BlendMode.AlphaPremultiply : BlendMode.Alpha);
        var col = glyphs.premultiplied ? ToPremultiplied(d.color) : ToStraight(d.color);
        // Whole-pixel origins keep glyph edges crisp.
        var x = MathF.Round(d.position.X + viewport.x);
        var y = MathF.Round(d.position.Y + viewport.y);
        // Faux bold: extra passes up to about 1/28 of the size to the right, at most a pixel apart,
        // thicken stems while the layout width stays as measured.
        var (passes, step) = BoldPasses(in d);
        for (var p = 0; p < passes; p++) DrawRun(face, glyphs, d.text, x + p * step, y, d.size, col);
    }

    private static (int passes, float step) BoldPasses(in TextDraw d)
    {
        if (!d.bold) return (1, 0);
        var passes = 1 + (int)MathF.Ceiling(MathF.Max(0.6f, d.size / 28f));
        return (passes, MathF.Max(0.6f, d.size / 28f) / (passes - 1));
    }

    /// <summary>
    /// The glyph quads of a line of text: pen positions from the layout face (as measured), glyph
    /// images from the drawing face. Drawing and the text's bounds walk the same quads.
    /// </summary>
    private ref struct GlyphQuads
    {
        private readonly FontFace _layout, _images;
        private readonly float _penScale, _scale, _y;
        private float _x;
        private System.Text.StringRuneEnumerator _runes;
        public GlyphAtlas atlas;
        public float x0, y0, x1, y1, u0, v0, u1, v1;

        public GlyphQuads(FontFace layout, FontFace images, string text, float x, float y, float size)
        {
            (_layout, _images, _x, _y) = (layout, images, x, y);
            _penScale = size / layout.baseSize;
            _scale = size / images.baseSize;
            _runes = text.EnumerateRunes();
            atlas = null!;
        }

        public bool Next()
        {
            while (_runes.MoveNext())
            {
                var cp = _runes.Current.Value;
                if (cp == '\n' || cp == '\r') continue;
                var (pen, pi) = _layout.Find(cp);
                if (pen.count == 0) continue;
                var x = _x;
                _x += pen.Advance(pi) * _penScale;
                if (cp == ' ' || cp == '\t' || cp == 0x3000) continue;
                var (a, i) = _images.Find(cp);
                var f = a.font;
                var pad = f.GlyphPadding;
                var g = f.Glyphs[i];
                var rec = f.Recs[i];
                float tw = f.Texture.Width, th = f.Texture.Height;
                atlas = a;
                x0 = x + (g.OffsetX - pad) * _scale;
                y0 = _y + (g.OffsetY - pad) * _scale;
                x1 = x0 + (rec.Width + 2 * pad) * _scale;
                y1 = y0 + (rec.Height + 2 * pad) * _scale;
                (u0, v0, u1, v1) = ((rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X + rec.Width + pad) / tw, (rec.Y + rec.Height + pad) / th);
                return true;
            }
            return false;
        }
    }

    private static void DrawRun(FontFace layout, FontFace images, string text, float x, float y, float size, RlColor col)
    {
        var q = new Quads(Vector2.Zero, 1, 0, col);
        GlyphAtlas? bound = null;
        var glyphs = new GlyphQuads(layout, images, text, x, y, size);
        while (glyphs.Next())
        {
            if (bound != glyphs.atlas)
            {
                // Glyphs added after start live in a second texture.
                if (bound != null) q.End();
                q.Begin(glyphs.atlas.textureId, 4 * text.Length);
                bound = glyphs.atlas;
            }
            q.Quad(glyphs.x0, glyphs.y0, glyphs.x1, glyphs.y1, glyphs.u0, glyphs.v0, glyphs.u1, glyphs.v1);
        }
        if (bound != null) q.End();
    }

    // ---------------- clipping ----------------

    private void EmitPushClip(Rect r)
    {
        var b = ClipBox(r, _clips.count > 0 ? _clips.Peek() : ViewportBox);
        _clips.Push(b);
        Raylib.BeginScissorMode(b.x0, b.y0, Math.Max(0, b.width), Math.Max(0, b.height));
    }

    /// <summary>A clip rectangle (viewport pixels) in window pixels, inside the clip around it.</summary>
    private Box ClipBox(Rect r, Box outer)
    {
        var b = new Box((int)MathF.Floor(r.xMin) + viewport.x, (int)MathF.Floor(r.yMin) + viewport.y,
                        (int)MathF.Ceiling(r.xMax) + viewport.x, (int)MathF.Ceiling(r.yMax) + viewport.y);
        return b.Intersect(outer);
    }

    private void EmitPopClip()
    {
        // The viewport clip at the bottom of the stack is never popped.
        if (_clips.count > 1) _clips.Pop();
        var b = _clips.Peek();
        Raylib.BeginScissorMode(b.x0, b.y0, Math.Max(0, b.width), Math.Max(0, b.height));
    }

    // ---------------- helpers ----------------

    /// <summary>Blending off; below this many pixels, switching it costs more than it saves.</summary>
    private const BlendMode Opaque = (BlendMode)(-2);
    private const float OpaqueFromArea = 128 * 128;

    private void SetBlend(BlendMode mode)
    {
        if (mode == _blend) return;
        if (mode == Opaque || _blend == Opaque)
        {
            Rlgl.DrawRenderBatchActive();
            if (mode == Opaque) { Rlgl.DisableColorBlend(); _blend = Opaque; return; }
            Rlgl.EnableColorBlend();
        }
        if (mode == BlendMode.Custom) Rlgl.SetBlendFactors(GlOne, GlOne, GlFuncAdd); // additive on premultiplied colour
        Raylib.BeginBlendMode(mode);
        _blend = mode;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    internal static RlColor ToPremultiplied(Color c)
    {
        var a = Math.Clamp(c.a, 0, 1);
        return new RlColor(B(Math.Clamp(c.r, 0, 1) * a), B(Math.Clamp(c.g, 0, 1) * a), B(Math.Clamp(c.b, 0, 1) * a), B(a));
    }

    internal static RlColor ToStraight(Color c) => new(B(c.r), B(c.g), B(c.b), B(c.a));

    public void Dispose()
    {
        _subBuffer?.Drop();
        foreach (var task in _painting.Values)
        {
            try { task.GetAwaiter().GetResult().Dispose(); }
            catch (Exception e) { EngineLog.Warning("a picture painted for a closed window failed: " + e.Message); }
        }
        _painting.Clear();
        DropPrepared();
        DropStill(unload: true);
        if (_canvas.Id != 0) Raylib.UnloadRenderTexture(_canvas);
        _canvas = default;
        foreach (var c in _textures.Values) Raylib.UnloadTexture(c.texture);
        _textures.Clear();
    }

    /// <summary>Emits textured quads around a centre with a rotation, straight into raylib's batch.</summary>
    internal ref struct Quads
    {
        private readonly Vector2 _c;
        private readonly float _cos, _sin;
        private readonly RlColor _col;

        public Quads(Vector2 centre, float cos, float sin, RlColor col) { _c = centre; _cos = cos; _sin = sin; _col = col; }

        public readonly void Begin(uint texture, int vertices)
        {
            Rlgl.CheckRenderBatchLimit(vertices);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(_col.R, _col.G, _col.B, _col.A);
        }

        public readonly void End()
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        public readonly void V(float x, float y, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(_c.X + x * _cos - y * _sin, _c.Y + x * _sin + y * _cos);
        }

        /// <summary>Axis-aligned in local space; corners in raylib's order (top-left, bottom-left, bottom-right, top-right).</summary>
        public readonly void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
        {
            V(x0, y0, u0, v0);
            V(x0, y1, u0, v1);
            V(x1, y1, u1, v1);
            V(x1, y0, u1, v0);
        }
    }
}

[Flags]
internal enum Edges { None = 0, Left = 1, Top = 2, Right = 4, Bottom = 8, All = 15 }

/// <summary>
/// A sprite's texture: <see cref="w"/>×<see cref="h"/> picture pixels inside a transparent margin of
/// <see cref="pad"/> pixels. Texture coordinates are given in picture pixels and converted here.
/// </summary>
internal readonly struct Mapping
{
    public const int Pad = 2;
    public readonly uint id;
    public readonly float w, h;
    /// <summary>Every picture pixel is fully opaque.</summary>
    public readonly bool opaque;
    private readonly float _pad, _tw, _th;

    public Mapping(uint id, float w, float h, int pad, bool opaque = false)
    {
        this.id = id; this.w = w; this.h = h; this.opaque = opaque;
        _pad = pad; _tw = w + 2 * pad; _th = h + 2 * pad;
    }

    /// <summary>Raylib's 1×1 white texture, for plain rectangles.</summary>
    public static Mapping Plain => new(Rlgl.GetTextureIdDefault(), 1, 1, 0, true);

    /// <summary>
    /// One quad; the listed outer edges are pushed out over the margin (by its size times the
    /// screen pixels per picture pixel) so that filtering fades them instead of cutting them.
    /// </summary>
    public void Quad(ref RaylibRenderer.Quads q, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1,
                     Edges grow, float scaleX, float scaleY)
    {
        if (_pad > 0 && grow != Edges.None)
        {
            if ((grow & Edges.Left) != 0) { x0 -= _pad * scaleX; u0 -= _pad; }
            if ((grow & Edges.Right) != 0) { x1 += _pad * scaleX; u1 += _pad; }
            if ((grow & Edges.Top) != 0) { y0 -= _pad * scaleY; v0 -= _pad; }
            if ((grow & Edges.Bottom) != 0) { y1 += _pad * scaleY; v1 += _pad; }
        }
        q.Quad(x0, y0, x1, y1, U(u0), V(v0), U(u1), V(v1));
    }

    /// <summary>A triangle (as a quad with a repeated corner) whose texture follows position over the rect.</summary>
    public void Triangle(ref RaylibRenderer.Quads q, Vector2 a, Vector2 b, Vector2 c, float hw, float hh)
    {
        q.V(a.X, a.Y, U((a.X + hw) / (2 * hw) * w), V((a.Y + hh) / (2 * hh) * h));
        q.V(b.X, b.Y, U((b.X + hw) / (2 * hw) * w), V((b.Y + hh) / (2 * hh) * h));
        q.V(c.X, c.Y, U((c.X + hw) / (2 * hw) * w), V((c.Y + hh) / (2 * hh) * h));
        q.V(c.X, c.Y, U((c.X + hw) / (2 * hw) * w), V((c.Y + hh) / (2 * hh) * h));
    }

    private float U(float px) => (px + _pad) / _tw;
    private float V(float px) => (px + _pad) / _th;
}
