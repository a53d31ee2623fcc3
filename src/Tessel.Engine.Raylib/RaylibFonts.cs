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
        if (codepoints.Length == 0 || !file.TryMap(out var data, out var length)) return null;
        GlyphInfo* glyphs;
        try
        {
            fixed (int* cp = codepoints)
                glyphs = Raylib.LoadFontData(data, length, size, cp, codepoints.Length, FontType.Default);
        }
        finally { file.Unmap(); } // the glyphs are rasterised; nothing keeps a pointer into the file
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
        var pending = new TexturePixels.Prepared(atlas.Width, atlas.Height, PixelFormat.UncompressedGrayscale);
        var px = new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2);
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
/// mipmaps). The characters known at start share one atlas; characters met later (typed text) go
/// into a small second atlas that is rebuilt when one more arrives, which stays quick however many
/// glyphs the first holds. Text drawn much larger than the base size takes its glyph images from a
/// companion face rasterised at <see cref="LargeSize"/>, filled only with what is drawn that large.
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

    /// <summary>Makes sure every character of <paramref name="text"/> has a glyph (one rebuild of the small atlas at most).</summary>
    public void Ensure(ReadOnlySpan<char> text)
    {
        if (_file == null) return;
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
    }

    public void Dispose()
    {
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
/// file change on disk meanwhile, it is checked again before the rasteriser reads it.
/// </summary>
internal sealed unsafe class FontFile : IDisposable
{
    private readonly string _path;
    private readonly FileStream _stream;
    private MemoryMappedFile? _map;
    private MemoryMappedViewAccessor? _view;
    private byte* _data;
    private long _length = -1;
    private DateTime _written;
    private bool _refused;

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

    /// <summary>
    /// Maps the file for the rasteriser, checked again first if it changed since it was checked;
    /// false (with a log line, once) when it no longer passes. Pair with <see cref="Unmap"/>.
    /// </summary>
    public bool TryMap(out byte* data, out int length)
    {
        data = null;
        length = 0;
        if (_refused) return false;
        try
        {
            var handle = _stream.SafeFileHandle;
            if ((RandomAccess.GetLength(handle) != _length || File.GetLastWriteTimeUtc(handle) != _written) && Check() is { } problem)
            {
                EngineLog.Warning("font " + _path + " changed and is no longer used for new characters: " + problem);
                _refused = true;
                return false;
            }
            _map = MemoryMappedFile.CreateFromFile(_stream, null, 0, MemoryMappedFileAccess.Read, HandleInheritability.None, leaveOpen: true);
            _view = _map.CreateViewAccessor(0, 0, MemoryMappedFileAccess.Read);
            byte* p = null;
            _view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
            _data = p + _view.PointerOffset;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Unmap();
            EngineLog.Warning("font " + _path + " could not be read again: " + e.Message);
            _refused = true;
            return false;
        }
        data = _data;
        length = (int)_length;
        return true;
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

    public void Unmap()
    {
        if (_data != null) _view!.SafeMemoryMappedViewHandle.ReleasePointer();
        _data = null;
        _view?.Dispose();
        _view = null;
        _map?.Dispose();
        _map = null;
    }

    public void Dispose()
    {
        Unmap();
        _stream.Dispose();
    }
}

/// <summary>The faces in use: the default font file and any other file a <see cref="Font"/> names.</summary>
internal sealed class FontLibrary : IDisposable
{
    private readonly Dictionary<string, FontFace> _byPath = new(StringComparer.Ordinal);
    private readonly Dictionary<Font, FontFace> _byFont = new(ReferenceEqualityComparer.Instance);
    private readonly int[] _codepoints;
    public readonly FontFace defaultFace;

    /// <param name="quietFallback">Say nothing when the file is unusable (the caller retries once the built-in font exists).</param>
    public FontLibrary(string? defaultPath, IEnumerable<string> glyphTexts, bool quietFallback = false)
    {
        _codepoints = CollectCodepoints(glyphTexts);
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

    /// <summary>Printable ASCII, common typographic marks, and every character of the given texts.</summary>
    public static int[] CollectCodepoints(IEnumerable<string> texts)
    {
        var set = new HashSet<int>();
        for (var c = 32; c <= 126; c++) set.Add(c);
        foreach (var r in "…—–·×÷©®™°±“”‘’•、。，．！？：；（）《》「」【】～￥".EnumerateRunes()) set.Add(r.Value);
        foreach (var t in texts)
        {
            if (t == null) continue;
            foreach (var r in t.EnumerateRunes())
                if (r.Value >= 32 && !Rune.IsControl(r)) set.Add(r.Value);
        }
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

    public float MeasureWidth(ReadOnlySpan<char> text, Font? font, float fontSize)
    {
        if (text.IsEmpty) return 0;
        var face = _fonts.Get(font);
        face.Ensure(text);
        return face.MeasureBase(text) * fontSize / face.baseSize;
    }
}
