using System.IO.MemoryMappedFiles;
using System.Text;
using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Tessel.Engine.RaylibBackend;

/// <summary>One raylib font (glyph metrics plus a premultiplied, mipmapped atlas texture) and its lookup table.</summary>
internal sealed unsafe class GlyphAtlas : IDisposable
{
    public RlFont font;
    private readonly Dictionary<int, int> _index = new();
    private readonly float[] _advance;
    private readonly bool _owned;

    private GlyphAtlas(RlFont font, bool owned)
    {
        this.font = font;
        _owned = owned;
        _advance = new float[font.GlyphCount];
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            _index.TryAdd(g.Value, i);
            // Same rule as raylib's MeasureTextEx and DrawTextEx.
            _advance[i] = g.AdvanceX > 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
        }
    }

    public static GlyphAtlas BuiltIn() => new(Raylib.GetFontDefault(), false);

    public bool TryIndex(int codepoint, out int index) => _index.TryGetValue(codepoint, out index);
    public float Advance(int index) => _advance[index];
    public int count => font.GlyphCount;

    /// <summary>Rasterises <paramref name="codepoints"/> from a checked TrueType file at <paramref name="size"/> pixels.</summary>
    public static GlyphAtlas? Build(FontFile file, int[] codepoints, int size, int padding, string? name, int room = 1)
    {
        if (codepoints.Length == 0 || file.Map() is not { } mapped) return null;
        GlyphInfo* glyphs;
        // The glyphs are rasterised once this returns; nothing keeps a pointer into the file.
        using (mapped)
            fixed (int* cp = codepoints)
                glyphs = Raylib.LoadFontData(mapped.data, mapped.length, size, cp, codepoints.Length, FontType.Default);
        if (glyphs == null)
        {
            EngineLog.Warning("font " + name + " has no usable glyphs");
            return null;
        }
        // raylib sizes the atlas from an estimate that a few large glyphs can outgrow, and a glyph
        // that does not fit then draws as a block. The estimate grows with the size it is told, so
        // ask with more room until every glyph lands inside.
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size * room, padding, 1);
        for (var more = room * 2; !AllInside(recs, codepoints.Length, atlas) && more <= room * 8; more *= 2)
        {
            Raylib.UnloadImage(atlas);
            Raylib.MemFree(recs);
            recs = null;
            atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size * more, padding, 1);
        }
        if (atlas.Format != PixelFormat.UncompressedGrayAlpha || atlas.Data == null)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            EngineLog.Warning("font " + name + " gave an unexpected atlas");
            return null;
        }
        // Glyph bitmaps are only needed for CPU-side image text, which is not used.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        // Uploaded at first use, so the atlas can be made before the window exists, on another thread.
        // The atlas is white with coverage in alpha; premultiplied, every channel is the coverage,
        // so one channel holds it all.
        // raylib's atlas is a power of two tall and often half empty below the glyphs (its packer
        // fills rows from the top): only the rows that hold glyphs are kept, as every row costs
        // memory twice while the texture goes up.
        var pending = new TexturePixels.Prepared(atlas.Width, UsedHeight(recs, codepoints.Length, padding, atlas.Height), PixelFormat.UncompressedGrayscale);
        var px = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * pending.height * 2);
        var level0 = pending.chain;
        for (var i = 0; i < px.Length / 2; i++) level0[i] = px[2 * i + 1];
        Raylib.UnloadImage(atlas);
        pending.MakeLevels();
        var texture = new Texture2D { Id = 0, Width = pending.width, Height = pending.height, Mipmaps = pending.levels, Format = pending.format };
        var f = new RlFont { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        return new GlyphAtlas(f, true) { _pending = pending };
    }

    private TexturePixels.Prepared? _pending;

    /// <summary>The atlas texture, uploaded on first use (on the window's thread).</summary>
    public uint textureId
    {
        get
        {
            if (_pending != null)
            {
                font.Texture = TexturePixels.UploadCoverage(_pending);
                _pending = null;
            }
            return font.Texture.Id;
        }
    }

    /// <summary>Rows down to the lowest glyph's padding, rounded up to whole pixels of the fifth mipmap level.</summary>
    internal static int UsedHeight(Rectangle* recs, int count, int padding, int height)
    {
        const int Block = 32;
        float bottom = 0;
        for (var i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        var rows = ((int)MathF.Ceiling(bottom) + padding + Block - 1) / Block * Block;
        return Math.Clamp(rows, 1, height);
    }

    private static bool AllInside(Rectangle* recs, int count, Raylib_cs.Image atlas)
    {
        if (recs == null) return false;
        for (var i = 0; i < count; i++)
            if (recs[i].X < 0 || recs[i].Y < 0 || recs[i].X + recs[i].Width > atlas.Width || recs[i].Y + recs[i].Height > atlas.Height) return false;
        return true;
    }

    public void Dispose()
    {
        if (_owned && font.Texture.Id != 0) Raylib.UnloadFont(font);
        else if (_owned && font.Glyphs != null)
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
        }
        _pending?.Dispose();
        _pending = null;
        font = default;
    }
}

/// <summary>
/// One font file rasterised at <see cref="baseSize"/> pixels (text is mostly drawn smaller, from
/// mipmaps). The characters known at start share one atlas. Texts announced ahead (a language
/// being chosen, see <see cref="Prepare"/>) get an atlas of their own, built on a worker.
/// Characters met unannounced (typed text) go into a small atlas that is rebuilt when one more
/// arrives, which stays quick however many glyphs the others hold. Text drawn much larger than
/// the base size takes its glyph images from a companion face rasterised at <see cref="LargeSize"/>,
/// filled only with what is drawn that large.
/// </summary>
internal sealed class FontFace : IDisposable
{
    public const int BaseSize = 64;
    public const int LargeSize = 160;
    /// <summary>Drawn above this many pixels, glyph images come from the large companion.</summary>
    public const float LargeFrom = BaseSize * 1.2f;
    private const int Padding = 4;

    private readonly FontFile? _file;
    /// <summary>False for the large companion, which borrows its parent's file.</summary>
    private readonly bool _ownsFile;
    private readonly HashSet<int> _requested;
    private readonly List<int> _later = new();
    private readonly List<GlyphAtlas> _retired = new();
    /// <summary>Atlases built from announced texts, looked in after <see cref="main"/>.</summary>
    private readonly List<GlyphAtlas> _announced = new();
    /// <summary>Announced atlases still being built, with the characters each will hold.</summary>
    private readonly List<(Task<GlyphAtlas?> build, HashSet<int> codepoints)> _building = new();
    private readonly int _fallback;
    private FontFace? _large;

    public readonly GlyphAtlas main;
    public GlyphAtlas? extra { get; private set; }
    public readonly string? path;
    /// <summary>False for raylib's built-in font (used when no file could be loaded): straight alpha.</summary>
    public readonly bool premultiplied;
    public int rebuilds { get; private set; }

    /// <summary>Why the file was not used (unreadable, damaged, no usable glyphs); null when it was.</summary>
    public readonly string? problem;

    public FontFace(string? path, IEnumerable<int> codepoints) : this(path, FontFile.Open(path, out var problem), true, codepoints, BaseSize, problem) { }

    private FontFace(string? path, FontFile? file, bool ownsFile, IEnumerable<int> codepoints, int size, string? problem = null)
    {
        this.path = path;
        this.problem = problem;
        _file = file;
        _ownsFile = ownsFile;
        _requested = new HashSet<int>(codepoints.Where(c => c >= 32));
        var built = _file == null ? null : GlyphAtlas.Build(_file, _requested.Order().ToArray(), size, Padding, path);
        if (built == null)
        {
            if (_ownsFile) _file?.Dispose();
            _file = null;
            main = GlyphAtlas.BuiltIn();
            premultiplied = false;
        }
        else
        {
            main = built;
            premultiplied = true;
        }
        _fallback = main.TryIndex('?', out var q) ? q : 0;
    }

    /// <summary>The face whose glyph images suit drawing at <paramref name="pixels"/>; layout always uses this face's advances.</summary>
    public FontFace ForDrawingAt(float pixels)
    {
        if (pixels <= LargeFrom || _file == null || baseSize >= LargeSize) return this;
        if (_large == null)
        {
            // Printable ASCII up front: scores and titles are the usual large texts.
            _large = new FontFace(path, _file, false, Enumerable.Range(32, 95), LargeSize);
            if (_large.isBuiltIn) { _large.Dispose(); _large = null; return this; }
        }
        return _large;
    }

    public bool isBuiltIn => _file == null;
    public int baseSize => main.font.BaseSize;

    /// <summary>
    /// Starts rasterising, on a worker, whichever of <paramref name="codepoints"/> this face has no
    /// glyph for yet, so that texts about to be shown find them ready. Until the build is done, a
    /// text that needs one of them waits for it (<see cref="Ensure"/>).
    /// </summary>
    public void Prepare(IEnumerable<int> codepoints)
    {
        if (_file == null) return;
        var fresh = new HashSet<int>();
        foreach (var c in codepoints)
            if (c >= 32 && _requested.Add(c)) fresh.Add(c);
        if (fresh.Count == 0) return;
        var (file, order, size, name) = (_file, fresh.Order().ToArray(), baseSize, path);
        _building.Add((Task.Run(() => GlyphAtlas.Build(file, order, size, Padding, name)), fresh));
    }

    /// <summary>Every atlas this face draws from: the start one, the announced ones, the typed glyphs' one (for tests).</summary>
    internal IEnumerable<GlyphAtlas> atlases => _announced.Prepend(main).Concat(extra != null ? [extra] : []);

    /// <summary>Takes in the announced atlases that are built, and waits for any a character of <paramref name="text"/> is coming in.</summary>
    private void TakeBuilt(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < _building.Count;)
        {
            var (build, codepoints) = _building[i];
            if (!build.IsCompleted && !AnyOf(text, codepoints)) { i++; continue; }
            _building.RemoveAt(i);
            GlyphAtlas? atlas = null;
            try { atlas = build.Result; }
            catch (AggregateException e) { EngineLog.Warning("font " + path + ": glyphs could not be made ahead: " + e.InnerException?.Message); }
            if (atlas != null) _announced.Add(atlas);
            // Not made: they are made as they are met instead, like typed ones.
            else foreach (var c in codepoints) _requested.Remove(c);
        }
    }

    private static bool AnyOf(ReadOnlySpan<char> text, HashSet<int> codepoints)
    {
        foreach (var r in text.EnumerateRunes())
            if (codepoints.Contains(r.Value)) return true;
        return false;
    }

    /// <summary>Makes sure every character of <paramref name="text"/> has a glyph (one rebuild of the small atlas at most).</summary>
    public void Ensure(ReadOnlySpan<char> text)
    {
        if (_file == null) return;
        if (_building.Count > 0) TakeBuilt(text);
        var added = false;
        foreach (var r in text.EnumerateRunes())
        {
            var v = r.Value;
            if (v < 32 || !_requested.Add(v)) continue;
            _later.Add(v);
            added = true;
        }
        if (!added) return;
        rebuilds++;
        // Typed glyphs are few and large for raylib's estimate: ask with twice the room at once.
        var next = GlyphAtlas.Build(_file, _later.ToArray(), baseSize, Padding, path, room: 2);
        if (next == null) return;
        if (extra != null) _retired.Add(extra);
        extra = next;
    }

    /// <summary>The atlas and glyph index drawing <paramref name="codepoint"/> (the '?' glyph when none has it).</summary>
    public (GlyphAtlas atlas, int index) Find(int codepoint)
    {
        if (main.TryIndex(codepoint, out var i)) return (main, i);
        for (var a = 0; a < _announced.Count; a++)
            if (_announced[a].TryIndex(codepoint, out i)) return (_announced[a], i);
        if (extra != null && extra.TryIndex(codepoint, out i)) return (extra, i);
        return (main, _fallback);
    }

    /// <summary>Width in base-size pixels, exactly as the glyphs are laid out when drawn.</summary>
    public float MeasureBase(ReadOnlySpan<char> text)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes())
        {
            if (r.Value == '\n' || r.Value == '\r') continue;
            var (atlas, i) = Find(r.Value);
            if (atlas.count > 0) w += atlas.Advance(i);
        }
        return w;
    }

    /// <summary>Frees atlases replaced by rebuilds; only once the frame that may still use them is drawn.</summary>
    public void ReleaseRetired()
    {
        foreach (var a in _retired) a.Dispose();
        _retired.Clear();
        _large?.ReleaseRetired();
        if (_building.Count > 0) TakeBuilt(default);
    }

    public void Dispose()
    {
        // The workers read the file: they finish first.
        foreach (var (build, _) in _building)
        {
            try { build.Wait(); }
            catch (AggregateException) { }
            if (build.IsCompletedSuccessfully) build.Result?.Dispose();
        }
        _building.Clear();
        foreach (var a in _announced) a.Dispose();
        _announced.Clear();
        ReleaseRetired();
        _large?.Dispose();
        _large = null;
        extra?.Dispose();
        main.Dispose();
        if (_ownsFile) _file?.Dispose();
    }
}

/// <summary>
/// A font file that passed <see cref="FontFileCheck"/>, kept open for glyphs met later. It is
/// mapped read-only only while the rasteriser reads it, instead of being held as a copy: between
/// builds it costs no memory, and during one only the pages the rasteriser touches. Should the
/// file change on disk meanwhile, it is checked again before the rasteriser reads it. Each build
/// maps it on its own, so one on a worker and one on the window's thread may read it at once.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly string _path;
    private readonly FileStream _stream;
    private readonly object _gate = new();
    private long _length = -1;
    private DateTime _written;
    private bool _refused, _disposed;

    private FontFile(string path, FileStream stream)
    {
        _path = path;
        _stream = stream;
    }

    /// <summary>The checked file; null with the reason when it cannot be read or fails the check.</summary>
    public static FontFile? Open(string? path, out string? problem)
    {
        problem = null;
        if (path == null) return null;
        FileStream stream;
        try { stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete, bufferSize: 0); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it could not be read: " + e.Message;
            return null;
        }
        var file = new FontFile(path, stream);
        problem = file.Check();
        if (problem == null) return file;
        file.Dispose();
        return null;
    }

    /// <summary>The file's bytes, mapped read-only until the mapping is disposed.</summary>
    public sealed class Mapping : IDisposable
    {
        private MemoryMappedFile? _map;
        private MemoryMappedViewAccessor? _view;
        public byte* data { get; private set; }
        public readonly int length;

        internal Mapping(FileStream stream, int length)
        {
            this.length = length;
            try
            {
                _map = MemoryMappedFile.CreateFromFile(stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
                _view = _map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
                byte* p = null;
                _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
                data = p + _view.PointerOffset;
            }
            catch
            {
                Dispose();
                throw;
            }
        }

        public void Dispose()
        {
            if (data != null) _view!.SafeMemoryMappedViewHandle.ReleasePointer();
            data = null;
            _view?.Dispose();
            _view = null;
            _map?.Dispose();
            _map = null;
        }
    }

    /// <summary>
    /// Maps the file for the rasteriser, checked again first if it changed since it was checked;
    /// null (with a log line, once) when it no longer passes.
    /// </summary>
    public Mapping? Map()
    {
        lock (_gate)
        {
            if (_refused || _disposed) return null;
            try
            {
                var handle = _stream.SafeFileHandle;
                if ((RandomAccess.GetLength(handle) != _length || File.GetLastWriteTimeUtc(handle) != _written) && Check() is { } problem)
                {
                    EngineLog.Warning("font " + _path + " changed and is no longer used for new characters: " + problem);
                    _refused = true;
                    return null;
                }
                return new Mapping(_stream, (int)_length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("font " + _path + " could not be read again: " + e.Message);
                _refused = true;
                return null;
            }
        }
    }

    /// <summary>Null when the file passes, else why not; remembers what was checked.</summary>
    private string? Check()
    {
        try
        {
            var handle = _stream.SafeFileHandle;
            var written = File.GetLastWriteTimeUtc(handle);
            var length = RandomAccess.GetLength(handle);
            if (length > int.MaxValue) return "it is too large for a font";
            if (FontFileCheck.Problem(handle) is { } problem) return problem;
            _length = length;
            _written = written;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it could not be read: " + e.Message;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _stream.Dispose();
        }
    }
}

/// <summary>The faces in use: the default font file and any other file a <see cref="Font"/> names.</summary>
internal sealed class FontLibrary : IDisposable
{
    private readonly Dictionary<string, FontFace> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<Font, FontFace> _byFont = new(ReferenceEqualityComparer.Instance);
    /// <summary>The characters a face made now starts with: those known at start and every announced one.</summary>
    private readonly HashSet<int> _codepoints;
    public readonly FontFace defaultFace;

    /// <param name="quietFallback">Say nothing when the file is unusable (the caller retries once the built-in font exists).</param>
    public FontLibrary(string? defaultPath, IEnumerable<string> glyphTexts, bool quietFallback = false)
    {
        _codepoints = new HashSet<int>(CollectCodepoints(glyphTexts));
        defaultFace = new FontFace(defaultPath, _codepoints);
        if (defaultFace.isBuiltIn && !quietFallback)
            EngineLog.Warning("no font file could be loaded" + (defaultPath != null ? " from " + defaultPath : "") +
                (defaultFace.problem != null ? " (" + defaultFace.problem + ")" : "") + "; using raylib's built-in font (Latin only)");
        if (defaultPath != null) _byPath[Path.GetFullPath(defaultPath)] = defaultFace;
    }

    public FontFace Get(Font? font)
    {
        if (font?.path == null) return defaultFace;
        if (_byFont.TryGetValue(font, out var face)) return face;
        var full = Path.GetFullPath(font.path);
        if (!_byPath.TryGetValue(full, out face))
        {
            face = new FontFace(full, _codepoints);
            if (face.isBuiltIn) { face.Dispose(); face = defaultFace; }
            _byPath[full] = face;
        }
        _byFont[font] = face;
        return face;
    }

    public void ReleaseRetired()
    {
        foreach (var f in _byPath.Values) f.ReleaseRetired();
        defaultFace.ReleaseRetired();
    }

    /// <summary>
    /// Texts that may soon be shown (a language's, as it is being chosen): every face starts
    /// rasterising on a worker the characters it lacks (see <see cref="FontFace.Prepare"/>).
    /// The texts are read here, on the caller's thread.
    /// </summary>
    public void Prepare(IEnumerable<string> texts)
    {
        var fresh = new List<int>();
        AddCharacters(texts, fresh);
        fresh.RemoveAll(c => !_codepoints.Add(c));
        if (fresh.Count == 0) return;
        defaultFace.Prepare(fresh);
        foreach (var f in _byPath.Values.Distinct()) if (f != defaultFace) f.Prepare(fresh);
    }

    private static void AddCharacters(IEnumerable<string> texts, ICollection<int> into)
    {
        foreach (var t in texts)
        {
            if (t == null) continue;
            foreach (var r in t.EnumerateRunes())
                if (r.Value >= 32 && !Rune.IsControl(r)) into.Add(r.Value);
        }
    }

    /// <summary>Printable ASCII, common typographic marks, and every character of the given texts.</summary>
    public static int[] CollectCodepoints(IEnumerable<string> texts)
    {
        var set = new HashSet<int>();
        for (var c = 32; c <= 126; c++) set.Add(c);
        foreach (var r in "…—–·×÷©®™°±“”‘’•、。，．！？：；（）《》「」【】～￥".EnumerateRunes()) set.Add(r.Value);
        AddCharacters(texts, set);
        var a = set.ToArray();
        Array.Sort(a);
        return a;
    }

    public void Dispose()
    {
        foreach (var f in _byPath.Values.Distinct()) if (f != defaultFace) f.Dispose();
        defaultFace.Dispose();
        _byPath.Clear();
        _byFont.Clear();
    }
}

/// <summary>
/// Measures with the glyph advances the renderer draws with, scaled linearly from the atlas size:
/// font size in, width out, both in the caller's units.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly Task<FontLibrary> _library;
    internal RaylibTextMeasurer(FontLibrary fonts) : this(Task.FromResult(fonts)) { }
    /// <summary>Measures once the fonts are ready (they may still be rasterising on another thread).</summary>
    internal RaylibTextMeasurer(Task<FontLibrary> fonts) { _library = fonts; }
    private FontLibrary _fonts => _library.Result;

    public void Prepare(IEnumerable<string> texts) => _fonts.Prepare(texts);

    public float MeasureWidth(ReadOnlySpan<char> text, Font? font, float fontSize)
    {
        if (text.IsEmpty) return 0;
        var face = _fonts.Get(font);
        face.Ensure(text);
        return face.MeasureBase(text) * fontSize / face.baseSize;
    }
}
