using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Tests.Engine;

/// <summary>
/// Line breaking with the headless measurer: a Chinese glyph is as wide as the font size, so a
/// rect 3.5 glyphs wide holds three.
/// </summary>
public class TextWrapTests : EngineTestBase
{
    private static string[] Lines(string text, float glyphs)
    {
        var go = new GameObject("label");
        go.transform.anchorMin = go.transform.anchorMax = new Vector2(0.5f, 0.5f);
        go.transform.sizeDelta = new Vector2(glyphs * 10, 1000);
        var t = go.AddComponent<Text>();
        t.fontSize = 10;
        t.text = text;
        return t.lines.Select(l => l.text).ToArray();
    }

    [Theory]
    // Full lines: a line holds as many glyphs as fit.
    [InlineData("一二三四五六", 3.5f, "一二三|四五六")]
    // A comma that would start a line takes the glyph before it down with it.
    [InlineData("一二三，四五", 3.5f, "一二|三，四|五")]
    [InlineData("一二三。", 3.5f, "一二|三。")]
    // An opening bracket does not end a line: it moves down with what it opens.
    [InlineData("一二（三）", 3.5f, "一二|（三）")]
    // Latin text still breaks at spaces.
    [InlineData("ab cd ef", 2f, "ab|cd|ef")]
    public void Lines_break_where_a_reader_expects(string text, float glyphs, string expected)
    {
        Assert.Equal(expected.Split('|'), Lines(text, glyphs));
    }
}
