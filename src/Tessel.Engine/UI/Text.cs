using System.Numerics;

namespace Tessel.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Measures strings in canvas units at a font size; the window's renderer supplies the real one.</summary>
public interface ITextMeasurer
{
    float MeasureWidth(ReadOnlySpan<char> text, Font? font, float fontSize);

    /// <summary>
    /// Texts likely to be shown soon (a language being chosen): a measurer whose fonts make glyphs
    /// may start on the missing ones in the background. The texts are read before this returns.
    /// </summary>
    void Prepare(IEnumerable<string> texts) { }
}

/// <summary>Headless stand-in: CJK glyphs are square, other glyphs a little over half the size.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public float MeasureWidth(ReadOnlySpan<char> text, Font? font, float fontSize)
    {
        float w = 0;
        foreach (var ch in text) w += ch >= 0x2E80 ? fontSize : ch == ' ' ? fontSize * 0.28f : fontSize * 0.55f;
        return w;
    }
}

public sealed class Text : Graphic
{
    public static ITextMeasurer measurer = new ApproximateTextMeasurer();

    /// <summary>Announces texts likely to be shown soon, so their glyphs are ready when they are (see <see cref="ITextMeasurer.Prepare"/>).</summary>
    public static void PrepareGlyphs(IEnumerable<string> texts) => measurer.Prepare(texts);

    private string _text = "";
    public Font? font;
    public int fontSize = 48;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Wrap lines at the rect's width; otherwise a line runs past it.</summary>
    public bool wrap = true;
    public float lineSpacing = 1.2f;
    /// <summary>Shrink the size (down to <see cref="minFontSize"/>) until the text fits the rect.</summary>
    public bool bestFit;
    public int minFontSize = 10;
    public bool bold;

    private readonly List<TextLine> _lines = new(2);
    private string? _layoutText;
    private float _layoutWidth = -1, _layoutSize = -1;
    private bool _layoutWrap;
    private float _layoutFontSize;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public float preferredWidth
    {
        get
        {
            float best = 0;
            var start = 0;
            var s = _text;
            for (var i = 0; i <= s.Length; i++)
            {
                if (i == s.Length || s[i] == '\n')
                {
                    best = Math.Max(best, measurer.MeasureWidth(s.AsSpan(start, i - start), font, fontSize));
                    start = i + 1;
                }
            }
            return best;
        }
    }

    public float preferredHeight
    {
        get { Layout(); return _lines.Count * _layoutFontSize * lineSpacing; }
    }

    /// <summary>The laid-out lines; cached until text, size or width changes.</summary>
    public IReadOnlyList<TextLine> lines { get { Layout(); return _lines; } }
    public float renderedFontSize { get { Layout(); return _layoutFontSize; } }

    private void Layout()
    {
        var width = transform.rectSize.X;
        if (ReferenceEquals(_layoutText, _text) && _layoutWidth == width && _layoutSize == fontSize && _layoutWrap == wrap) return;
        _layoutText = _text; _layoutWidth = width; _layoutSize = fontSize; _layoutWrap = wrap;
        var size = (float)fontSize;
        var height = transform.rectSize.Y;
        while (true)
        {
            BuildLines(size, width);
            if (!bestFit || size <= minFontSize) break;
            var tooWide = false;
            foreach (var l in _lines) if (l.width > width + 0.5f) tooWide = true;
            if (!tooWide && _lines.Count * size * lineSpacing <= height + 0.5f) break;
            size = Math.Max(minFontSize, size - 2);
        }
        _layoutFontSize = size;
    }

    private void BuildLines(float size, float width)
    {
        _lines.Clear();
        var s = _text;
        var start = 0;
        for (var i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            WrapParagraph(s, start, i, size, width);
            start = i + 1;
        }
    }

    private void WrapParagraph(string s, int from, int to, float size, float width)
    {
        if (!wrap || from == to)
        {
            _lines.Add(new TextLine(s.Substring(from, to - from), measurer.MeasureWidth(s.AsSpan(from, to - from), font, size)));
            return;
        }
        var lineStart = from;
        while (lineStart < to)
        {
            // Longest run that fits; break after a space or between CJK glyphs.
            var end = lineStart;
            var lastBreak = -1;
            while (end < to)
            {
                var w = measurer.MeasureWidth(s.AsSpan(lineStart, end + 1 - lineStart), font, size);
                if (w > width && end > lineStart) break;
                if (s[end] == ' ' || (s[end] >= 0x2E80 && CanBreakBefore(s, end, lineStart))) lastBreak = end;
                end++;
            }
            if (end < to && lastBreak >= lineStart && s[end] != ' ' && !(s[end] >= 0x2E80 && CanBreakBefore(s, end, lineStart)))
                end = s[lastBreak] == ' ' ? lastBreak : Math.Max(lastBreak, lineStart + 1);
            var line = s.Substring(lineStart, end - lineStart).TrimEnd();
            _lines.Add(new TextLine(line, measurer.MeasureWidth(line, font, size)));
            lineStart = end;
            while (lineStart < to && s[lineStart] == ' ') lineStart++;
        }
    }

    // Chinese lines never start with closing punctuation ("，", "。", "）") nor end with an opening
    // bracket: the glyph before it moves down with it instead.
    private const string NoLineStart = "，。、；：？！）》」』】〕〉…—～％·．,.;:?!)]}%";
    private const string NoLineEnd = "（《「『【〔〈([{";

    private static bool CanBreakBefore(string s, int i, int lineStart) =>
        NoLineStart.IndexOf(s[i]) < 0 && (i == lineStart || NoLineEnd.IndexOf(s[i - 1]) < 0);
}


public readonly struct TextLine
{
    public readonly string text;
    public readonly float width;
    public TextLine(string text, float width) { this.text = text; this.width = width; }
}
