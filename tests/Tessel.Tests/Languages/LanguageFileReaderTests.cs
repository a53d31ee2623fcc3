/*
 * Holds the game's own language file reader to the behaviour of System.Xml. Both readers turn a
 * text into a list of name and text pairs, or into null when they refuse it, and Same demands the
 * same outcome from both. The texts come from three sources: the shipped localization files, a
 * table of hand-written edge cases, and randomly damaged copies of the shipped files. Expected
 * values are therefore not written down anywhere; System.Xml supplies them at run time, and a new
 * case needs just its XML.
 */
using System.Xml;
using Tessel.Engine;

namespace Tessel.Tests.Languages;

/// <summary>The language files' own reader against System.Xml's reader set up as the game used it.</summary>
public class LanguageFileReaderTests
{
    /// <summary>What System.Xml reads: the string elements under the root in order, or null for a file it refuses.</summary>
    private static List<(string? name, string? text)>? BySystemXml(string xml)
    {
        // Filled while reading, but thrown away if an error turns up later, so a file with one
        // fault near its end counts as refused and not as half read.
        var list = new List<(string?, string?)>();
        try
        {
            // A document type declaration raises an XmlException here, which makes it a refusal
            // like any other fault.
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true, IgnoreWhitespace = true,
            });
            // The loop runs to the end of the document even after the last string, so faults
            // behind it are found too. Depth 1 means a direct child of the root: a string inside a
            // group has depth 2 and is passed over, as is a root that is itself called string.
            // Name includes any prefix, so "p:string" does not match. GetAttribute gives null for
            // a missing attribute and "" for an empty one, and the comparison keeps the two apart.
            while (reader.Read())
                if (reader.NodeType == XmlNodeType.Element && reader.Depth == 1 && reader.Name == "string")
                    list.Add((reader.GetAttribute("name"), reader.GetAttribute("text")));
        }
        catch (XmlException) { return null; }
        return list;
    }

    /// <summary>
    /// Mirrors BySystemXml: strings already handed to the callback are dropped when the reader then
    /// throws its FormatException. Another exception type is not caught and fails the test, so the
    /// reader must report bad input through this one type.
    /// </summary>
    private static List<(string? name, string? text)>? ByOwnReader(string xml)
    {
        var list = new List<(string?, string?)>();
        try { LanguageFileReader.Read(xml, (n, t) => list.Add((n, t))); }
        catch (LanguageFileReader.FormatException) { return null; }
        return list;
    }

    /// <summary>
    /// Agreement has two halves: both refuse, or both accept with equal pairs in equal order. The
    /// XML goes into the failure message because the damaged copies exist nowhere else.
    /// </summary>
    private static void Same(string xml)
    {
        var expected = BySystemXml(xml);
        var actual = ByOwnReader(xml);
        // The count in the message is null-safe since the text is built even when the assertion
        // holds and actual is null.
        if (expected == null) Assert.True(actual == null, "System.Xml refuses, ours reads " + actual?.Count + " strings:\n" + xml);
        else
        {
            Assert.True(actual != null, "ours refuses what System.Xml reads:\n" + xml);
            Assert.Equal(expected, actual);
        }
    }

    /// <summary>
    /// Yields bare file names, which keeps the test names short; the tests join them to the folder
    /// again.
    /// </summary>
    public static IEnumerable<object[]> ShippedFiles() =>
        Directory.GetFiles(Path.Combine(AssetStore.DefaultRoot(), "localization"), "*.xml").Select(f => new object[] { Path.GetFileName(f) });

    [Theory]
    [MemberData(nameof(ShippedFiles))]
    public void Every_shipped_file_reads_as_system_xml_reads_it(string file)
    {
        var xml = File.ReadAllText(Path.Combine(AssetStore.DefaultRoot(), "localization", file));
        var strings = ByOwnReader(xml);
        Assert.NotNull(strings);
        // Guards against an agreement that proves nothing: two readers that both return an empty
        // list would pass Same.
        Assert.True(strings!.Count > 100);
        // The check after this one builds its expected table from the System.Xml list: nameless
        // entries are dropped, a missing text becomes "", and DistinctBy keeps the first of equal
        // names, without which ToDictionary would throw on a repeat.
        Same(xml);
        // And through the game's own entry, which keeps the first of a repeated tag.
        Assert.Equal(BySystemXml(xml)!.Where(s => !string.IsNullOrEmpty(s.name)).DistinctBy(s => s.name).ToDictionary(s => s.name!, s => s.text ?? ""),
            LocalizationManager.Parse(xml, file));
    }

    [Theory]
    // Accepted, with the texts as an XML reader gives them.
    [InlineData("<r><string name=\"a\" text=\"A\"/><string name='b' text='B'></string></r>")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<resources>\n  <string name=\"a\" text=\"x\" />\n</resources>\n")]
    [InlineData("<?xml version='1.0' standalone='yes'?><r/>")]
    [InlineData("<?xml version = '1.0abc' encoding='u]tf 8'?><r/>")] // System.Xml is lenient there
    [InlineData("<?xml version='1.0' encoding=''?><r/>")]
    [InlineData("<?xml-stylesheet href='a'?><r/>")]
        [InlineData("<r><string name=\"a\" text=\"&lt;&gt;&amp;&apos;&quot; &#65;&#x4E2D;&#x1F600;\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"line\nbreak\ttab\r\nCRLF\rCR\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"kept&#10;&#9;&#13;refs\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"中文，全角　空格\"/></r>")]
    [InlineData("<r><!-- a comment --><?pi some data?><string name=\"a\" text=\"after\"/><![CDATA[<string name=\"no\"/>]]></r><!-- after -->")]
    [InlineData("<r><group><string name=\"deep\" text=\"not read\"/></group><string name=\"a\">content <b>inside</b> &amp; text</string></r>")]
    [InlineData("<r><string text=\"no name\"/><string name=\"\" text=\"empty\"/><string name=\"n\"/><String name=\"case\" text=\"x\"/></r>")]
    [InlineData("<string name=\"root\" text=\"the root itself is not read\"/>")]
    [InlineData("<r xmlns=\"urn:x\" xmlns:p=\"urn:p\"><string name=\"a\" text=\"ns\" p:extra=\"1\"/><p:string name=\"b\" text=\"prefixed\"/></r>")]
    [InlineData("<r><string xml:lang=\"en\" name=\"a\" text=\"xml prefix\"/></r>")]
    [InlineData("<r><string name = \"a\"\n text\t=\t'spaced'  /></r  >")]
    [InlineData("<r><string name=\"a\" text=\"]]\"/>]] ] text</r>")]
    [InlineData("<r:x xmlns:r=\"urn:r\"><string name=\"a\" text=\"b\"/></r:x>")]
    [InlineData("<r><string name=\"a\" text=\"1\"/><string name=\"a\" text=\"2\"/></r>")]
    [InlineData("<_r.-9 a=\"1\"/>")]
    // Refused by both.
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("<!-- only a comment -->")]
    [InlineData("<r>")]
    [InlineData("<r></s>")]
    [InlineData("<r/><r/>")]
    [InlineData("<r/>text")]
    [InlineData("text<r/>")]
    [InlineData(" <?xml version=\"1.0\"?><r/>")]
    [InlineData("<r/><?xml version=\"1.0\"?>")]
    [InlineData("<?xml encoding=\"utf-8\"?><r/>")]
    [InlineData("<?xml version=\"2.0\"?><r/>")]
    [InlineData("<?xml version=\"1.1\"?><r/>")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf'8\"?><r/>")]
    [InlineData("<?xml version='1.0'encoding='utf-8'?><r/>")]
    [InlineData("<?xml version='1.0' standalone='yes' encoding='utf-8'?><r/>")]
    [InlineData("<?xml version='1.0' foo='1'?><r/>")]
    [InlineData("<?xml?><r/>")]
    [InlineData("<?xml version=\"1.0\" encoding=\"utf->8\"?><r/>")]
    [InlineData("<?xml version=\"1.0\tx\"?><r/>")]
    [InlineData("<?XML version='1.0'?><r/>")]
    [InlineData("<?xml version=\"1.0\" standalone=\"maybe\"?><r/>")]
    [InlineData("<!DOCTYPE r [<!ENTITY e \"x\">]><r>&e;</r>")]
    [InlineData("<r><string name=\"a\" text=\"&nbsp;\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"&amp\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"a & b\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"&#0;\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"&#xD800;\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"&#x;\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"<\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"x\u0001\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"x\uFFFE\"/></r>")]
    [InlineData("<r><string name=\"a\" text=\"lone \uD800\"/></r>")]
    [InlineData("<r><string name=\"a\" name=\"b\"/></r>")]
    [InlineData("<r><string name=\"a\"text=\"b\"/></r>")]
    [InlineData("<r><string name=a/></r>")]
    [InlineData("<r><string name=\"a\" text=\"b\"></r>")]
    [InlineData("<r><p:string name=\"a\"/></r>")]
    [InlineData("<r><string p:name=\"a\"/></r>")]
    [InlineData("<r xmlns:p=\"\"/>")]
    [InlineData("<r xmlns:p=\"urn:p\" xmlns:q=\"urn:p\" p:a=\"1\" q:a=\"2\"/>")]
    [InlineData("<r><!-- a -- b --></r>")]
    [InlineData("<r><!-- a ---></r>")]
    [InlineData("<r>]]></r>")]
    [InlineData("<r><![CDATA[never closed</r>")]
    [InlineData("<r><?xml version=\"1.0\"?></r>")]
    [InlineData("<1r/>")]
    [InlineData("<r:/>")]
    [InlineData("<:r/>")]
    [InlineData("<a:b:c xmlns:a=\"urn:a\"/>")]
    [InlineData("<r>\u0002</r>")]
    [InlineData("\uFEFF<r/>")] // a byte order mark is the file's, not the text's
    public void Edge_cases_read_as_system_xml_reads_them(string xml) => Same(xml);

    /// <summary>
    /// The assertion is agreement, not refusal, because some damage leaves valid XML, such as a
    /// letter dropped from a text.
    /// </summary>
    [Fact]
    public void Damaged_copies_of_a_shipped_file_are_taken_or_refused_as_system_xml_does()
    {
        foreach (var file in ShippedFiles()) Damage(File.ReadAllText(Path.Combine(AssetStore.DefaultRoot(), "localization", (string)file[0])));
    }

    /// <summary>
    /// Each round damages a fresh copy of the whole text, so faults do not pile up from round to
    /// round. The fixed seed repeats the same damage on the next run, which lets a failure be
    /// reproduced.
    /// </summary>
    private static void Damage(string xml)
    {
        // Cuts, doubled and dropped markup characters: the faults a hand edit or a truncated copy makes.
        var rng = new Random(23);
        // Characters that carry meaning in XML, so that an insertion is likely to hit the syntax
        // and not just a text.
        const string marks = "<>/\"'=&;!?-[] \n#x";
        for (var round = 0; round < 1500; round++)
        {
            var chars = xml.ToCharArray().ToList();
            // Makes one to three edits. The count is tested before each one because a cut at
            // position 0 empties the list, and there is then no character left to pick or double.
            for (var e = 1 + rng.Next(3); e > 0 && chars.Count > 0; e--)
            {
                var at = rng.Next(chars.Count);
                switch (rng.Next(4))
                {
                    case 0: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, marks[rng.Next(marks.Length)]); break;
                    case 2: chars.Insert(at, chars[at]); break;
                    // Cuts everything from the chosen position to the end, as in a truncated copy.
                    default: chars.RemoveRange(at, chars.Count - at); break;
                }
            }
            Same(new string(chars.ToArray()));
        }
    }
}
