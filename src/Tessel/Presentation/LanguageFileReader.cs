/*
 * Turns the text of a language file into callbacks by recursive descent. Read makes one Parser per
 * text, and Document walks the declaration, the root and whatever stands around it; Element and
 * Content call each other for nested elements. All the methods move one shared cursor over the
 * same string, and a violation ends the run with a thrown exception that carries the cursor's line
 * and column. Callbacks are made during the walk, so a caller may have received texts before the
 * fault is found and must then drop them, as LocalizationManager.Parse does.
 */
using System.Globalization;
using System.Text;

namespace Tessel.Presentation;

/// <summary>
/// Reads the language files: XML whose root holds <c>&lt;string name="…" text="…"/&gt;</c> elements.
/// A small reader of the XML this needs, in place of System.Xml (whose 2.4 MiB of code was loaded
/// for these files alone). It takes what an XML reader with namespaces, no document type and
/// character checks takes, and refuses what it refuses: a file is read whole or not at all.
/// </summary>
public static class LanguageFileReader
{
    /// <summary>
    /// Inside this class the name hides System.FormatException, and it does not derive from it.
    /// Callers have to catch it as LanguageFileReader.FormatException; a catch of the system type
    /// lets it through.
    /// </summary>
    public sealed class FormatException : Exception
    {
        public FormatException(string message) : base(message) { }
    }

    /// <summary>
    /// Calls <paramref name="onString"/> with the <c>name</c> and <c>text</c> attributes (null when
    /// absent) of every element named <c>string</c> directly under the root, in file order.
    /// </summary>
    /// <exception cref="FormatException">The text is not well-formed XML.</exception>
    public static void Read(string xml, Action<string?, string?> onString) => new Parser(xml, onString).Document();

    private sealed class Parser
    {
        private readonly string _s;
        private readonly Action<string?, string?> _onString;
        /// <summary>
        /// Index of the next unread character. Fail turns it into the reported position, so a check
        /// that finds its fault elsewhere has to move it there first.
        /// </summary>
        private int _p;
        // Prefixes declared by the open elements, innermost last: (prefix, depth).
        private readonly List<(string prefix, string uri)> _prefixes = new();
        /// <summary>
        /// Attributes of the start tag read last, in file order. One list serves every element and
        /// a nested element clears it, so it must be used before the content is read.
        /// </summary>
        private readonly List<(string name, string value)> _attrs = new();
        /// <summary>
        /// Buffer for the value Quoted is reading, with Reference appending to it. Values do not
        /// nest, so one is enough.
        /// </summary>
        private readonly StringBuilder _sb = new();

        public Parser(string xml, Action<string?, string?> onString)
        {
            // Line ends are read as one line feed, as XML prescribes.
            _s = xml.Contains('\r') ? xml.Replace("\r\n", "\n").Replace('\r', '\n') : xml;
            _onString = onString;
        }

        private Exception Fail(string what)
        {
            var line = 1;
            var col = 1;
            for (var i = 0; i < _p && i < _s.Length; i++)
            {
                if (_s[i] == '\n') { line++; col = 1; }
                else col++;
            }
            return new FormatException(what + " Line " + line + ", position " + col + ".");
        }

        /// <summary>
        /// Close to the end of the text the remainder is shorter than the wanted string and
        /// compares unequal, so callers need no length check of their own.
        /// </summary>
        private bool At(string text) => string.CompareOrdinal(_s, _p, text, 0, text.Length) == 0;
        private bool End => _p >= _s.Length;
        /// <summary>
        /// A carriage return is not listed because the constructor has already replaced them all.
        /// </summary>
        private static bool Space(char c) => c is ' ' or '\t' or '\n';

        /// <summary>
        /// Tells whether anything was skipped, which is how callers enforce a mandatory space.
        /// </summary>
        private bool SkipSpace()
        {
            var from = _p;
            while (!End && Space(_s[_p])) _p++;
            return _p > from;
        }

        public void Document()
        {
            // The space after the target matters: "<?xml-stylesheet" is an ordinary instruction
            // and must not be read as a declaration.
            if (At("<?xml") && _p + 5 < _s.Length && Space(_s[_p + 5])) Declaration();
            var rootSeen = false;
            while (true)
            {
                SkipSpace();
                if (End) break;
                if (At("<!--")) Comment();
                else if (At("<?")) Instruction();
                else if (At("<!DOCTYPE")) throw Fail("A document type is not allowed in a language file.");
                else if (_s[_p] == '<' && !rootSeen)
                {
                    Element(0);
                    rootSeen = true;
                }
                else throw Fail(rootSeen ? "Text or a second root after the root element." : "Text before the root element.");
            }
            if (!rootSeen) throw Fail("The root element is missing.");
        }

        private void Declaration()
        {
            _p += 5;
            // The array order is the only order accepted. When an optional key is absent the
            // cursor goes back to before the space, so that the next key still finds the space it
            // needs: in version="1.0" standalone="yes" the look for encoding consumes nothing.
            foreach (var (key, required) in new[] { ("version", true), ("encoding", false), ("standalone", false) })
            {
                var save = _p;
                var spaced = SkipSpace();
                if (!At(key))
                {
                    if (required) throw Fail("The XML declaration has no version.");
                    _p = save;
                    continue;
                }
                if (!spaced) throw Fail("The XML declaration needs a space before " + key + ".");
                _p += key.Length;
                SkipSpace();
                Expect('=');
                SkipSpace();
                var value = DeclarationValue();
                var ok = key switch
                {
                    // As System.Xml takes them: a version that starts "1.0", any encoding name (the
                    // text is decoded already), standalone yes or no.
                    "version" => value.StartsWith("1.0", StringComparison.Ordinal),
                    "encoding" => true,
                    _ => value is "yes" or "no",
                };
                if (!ok) throw Fail("The XML declaration's " + key + " '" + value + "' is not valid.");
            }
            SkipSpace();
            if (!At("?>")) throw Fail("The XML declaration is not closed.");
            _p += 2;
        }

        private string DeclarationValue()
        {
            if (End || _s[_p] is not ('"' or '\'')) throw Fail("A quoted value was expected.");
            var q = _s[_p++];
            var end = _s.IndexOf(q, _p);
            if (end < 0) throw Fail("A quoted value is not closed.");
            var value = _s[_p..end];
            // Both kinds of quote are refused inside the value, whichever kind encloses it.
            foreach (var c in value)
                if (c < 0x20 || c is '<' or '>' or '&' or '"' or '\'' || !IsChar(c)) throw Fail("The XML declaration's syntax is not valid.");
            _p = end + 1;
            return value;
        }

        private void Expect(char c)
        {
            if (End || _s[_p] != c) throw Fail("'" + c + "' expected.");
            _p++;
        }

        private void Comment()
        {
            _p += 4;
            var end = _s.IndexOf("--", _p, StringComparison.Ordinal);
            // The first "--" has to be the one that closes the comment, so "--->" is refused too:
            // its first two dashes are followed by a dash, not by '>'.
            if (end < 0 || end + 2 >= _s.Length || _s[end + 2] != '>') throw Fail("A comment is not closed, or holds '--'.");
            CheckChars(_p, end);
            _p = end + 3;
        }

        private void Instruction()
        {
            _p += 2;
            var target = Name();
            // Reached by a declaration that has anything before it, even a blank line, and by
            // "<?xml?>", which has no space after its name. Other casings such as "XML" are
            // refused as well.
            if (target.Equals("xml", StringComparison.OrdinalIgnoreCase)) throw Fail("An XML declaration is only allowed at the very start.");
            if (target.Contains(':')) throw Fail("A processing instruction's name has a colon.");
            var end = _s.IndexOf("?>", _p, StringComparison.Ordinal);
            if (end < 0) throw Fail("A processing instruction is not closed.");
            if (end > _p && !Space(_s[_p])) throw Fail("A processing instruction needs a space after its name.");
            CheckChars(_p, end);
            _p = end + 2;
        }

        private void CheckChars(int from, int to)
        {
            for (var i = from; i < to; i++)
            {
                var c = _s[i];
                // A surrogate pair is skipped as one valid character. A lone half falls through to
                // IsChar, whose ranges leave surrogates out.
                if (char.IsHighSurrogate(c) && i + 1 < to && char.IsLowSurrogate(_s[i + 1])) { i++; continue; }
                // The cursor moves back to the bad character so that the message points at it and
                // not at the start of the run or its end.
                if (!IsChar(c)) { _p = i; throw Fail("An invalid character, U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture) + "."); }
            }
        }

        /// <summary>
        /// Takes an int because Reference passes whole code points. The last range can only match
        /// there, since a single char never exceeds 0xFFFF.
        /// </summary>
        private static bool IsChar(int c) => c is 0x9 or 0xA or 0xD || (c >= 0x20 && c <= 0xD7FF) || (c >= 0xE000 && c <= 0xFFFD) || (c >= 0x10000 && c <= 0x10FFFF);

        private static bool NameStart(char c) =>
            char.IsAsciiLetter(c) || c is '_' or ':' || (c >= 0xC0 && c <= 0xD6) || (c >= 0xD8 && c <= 0xF6) || (c >= 0xF8 && c <= 0x2FF) ||
            (c >= 0x370 && c <= 0x37D) || (c >= 0x37F && c <= 0x1FFF) || (c >= 0x200C && c <= 0x200D) || (c >= 0x2070 && c <= 0x218F) ||
            (c >= 0x2C00 && c <= 0x2FEF) || (c >= 0x3001 && c <= 0xD7FF) || (c >= 0xF900 && c <= 0xFDCF) || (c >= 0xFDF0 && c <= 0xFFFD);

        private static bool NameChar(char c) =>
            NameStart(c) || char.IsAsciiDigit(c) || c is '-' or '.' or '\u00B7' || (c >= 0x300 && c <= 0x36F) || (c >= 0x203F && c <= 0x2040);

        private string Name()
        {
            var from = _p;
            if (End || !NameStart(_s[_p])) throw Fail("A name was expected.");
            _p++;
            while (!End && NameChar(_s[_p])) _p++;
            return _s[from.._p];
        }

        /// <summary>A name with at most one colon, not at either end (namespaces).</summary>
        private string QName()
        {
            var name = Name();
            var colon = name.IndexOf(':');
            // "a:b" passes; ":a", "a:" and "a:b:c" do not.
            if (colon >= 0 && (colon == 0 || colon == name.Length - 1 || name.IndexOf(':', colon + 1) >= 0)) throw Fail("The name '" + name + "' has a misplaced colon.");
            return name;
        }

        /// <summary>
        /// Expects the cursor on '&lt;' and leaves it after the element's last '&gt;'. Depth is 0
        /// for the root and grows by one with each level of nesting.
        /// </summary>
        private void Element(int depth)
        {
            _p++; // '<'
            var name = QName();
            _attrs.Clear();
            while (true)
            {
                var spaced = SkipSpace();
                if (End) throw Fail("An element's start tag is not closed.");
                // Tested before the space rule, so a tag may end with or without a space, while
                // a="1"b="2" fails on the next line.
                if (_s[_p] is '>' or '/') break;
                if (!spaced) throw Fail("Attributes need a space between them.");
                var attr = QName();
                SkipSpace();
                Expect('=');
                SkipSpace();
                var value = Quoted(normalise: true);
                foreach (var (n, _) in _attrs)
                    if (n == attr) throw Fail("The attribute '" + attr + "' appears twice.");
                _attrs.Add((attr, value));
            }
            // Remembers how many prefixes the outer elements have declared, so that the end of
            // this method can drop just this element's own. Declarations are collected before any
            // prefix is checked because an attribute may use a prefix that is declared later in
            // the same tag.
            var declared = _prefixes.Count;
            foreach (var (n, v) in _attrs)
            {
                if (n == "xmlns") continue;
                if (!n.StartsWith("xmlns:", StringComparison.Ordinal)) continue;
                var prefix = n[6..];
                // The two comparisons must agree: "xml" may be bound only to its own namespace,
                // and no other prefix may be bound to that one. The prefix "xmlns" cannot be
                // declared at all.
                if (prefix == "xmlns" || (prefix == "xml") != (v == XmlNamespace)) throw Fail("The prefix '" + prefix + "' cannot be declared so.");
                if (v.Length == 0) throw Fail("The prefix '" + prefix + "' is declared empty.");
                _prefixes.Add((prefix, v));
            }
            if (_attrs.Any(a => a.name == "xmlns" && a.value == XmlNamespace)) throw Fail("The XML namespace cannot be the default.");
            CheckPrefix(name);
            foreach (var (n, _) in _attrs)
                if (n != "xmlns" && !n.StartsWith("xmlns:", StringComparison.Ordinal)) CheckPrefix(n);
            CheckExpandedNames();
            // Depth 1 is a direct child of the root. The name is compared as written, so
            // "p:string" is not reported. This has to come before Content, where a nested element
            // would overwrite the attributes, and therefore runs before the end tag has been
            // checked.
            if (depth == 1 && name == "string") _onString(Attr("name"), Attr("text"));

            if (_s[_p] == '/')
            {
                _p++;
                Expect('>');
            }
            else
            {
                _p++; // '>'
                // Comes back only with the cursor on "</", which the next step skips without
                // testing it.
                Content(depth);
                // The end tag.
                _p += 2;
                var end = QName();
                if (end != name) throw Fail("The end tag '" + end + "' does not match the start tag '" + name + "'.");
                SkipSpace();
                Expect('>');
            }
            _prefixes.RemoveRange(declared, _prefixes.Count - declared);
        }

        private const string XmlNamespace = "http://www.w3.org/XML/1998/namespace";

        private string? Attr(string name)
        {
            foreach (var (n, v) in _attrs)
                if (n == name) return v;
            return null;
        }

        private string? UriOf(string prefix)
        {
            if (prefix == "xml") return XmlNamespace;
            if (prefix == "xmlns") return "http://www.w3.org/2000/xmlns/";
            // Searched from the innermost declaration outwards, so a prefix declared again in a
            // nested element hides the outer one.
            for (var i = _prefixes.Count - 1; i >= 0; i--)
                if (_prefixes[i].prefix == prefix) return _prefixes[i].uri;
            return null;
        }

        private void CheckPrefix(string qname)
        {
            var colon = qname.IndexOf(':');
            if (colon < 0) return;
            var prefix = qname[..colon];
            if (prefix == "xmlns") throw Fail("The prefix 'xmlns' is reserved.");
            if (UriOf(prefix) == null) throw Fail("The prefix '" + prefix + "' is not declared.");
        }

        /// <summary>Two attributes with one local name and prefixes bound to the same namespace are one attribute twice.</summary>
        private void CheckExpandedNames()
        {
            // Identical names were already refused while the tag was read; this finds different
            // prefixes for one namespace. With p and q both bound to "u", p:x and q:x clash. Names
            // without a colon are passed over, as a default namespace does not apply to
            // attributes.
            for (var i = 0; i < _attrs.Count; i++)
            {
                var a = _attrs[i].name;
                var ca = a.IndexOf(':');
                if (ca < 0 || a.StartsWith("xmlns:", StringComparison.Ordinal)) continue;
                for (var j = i + 1; j < _attrs.Count; j++)
                {
                    var b = _attrs[j].name;
                    var cb = b.IndexOf(':');
                    if (cb < 0 || b.StartsWith("xmlns:", StringComparison.Ordinal) || a[(ca + 1)..] != b[(cb + 1)..]) continue;
                    if (UriOf(a[..ca]) == UriOf(b[..cb])) throw Fail("The attribute '" + b + "' repeats '" + a + "'.");
                }
            }
        }

        /// <summary>
        /// Checks what stands between the tags but keeps none of it; only attributes yield texts.
        /// The longer openings are tested before "&lt;!", which would otherwise match comments and
        /// CDATA sections too.
        /// </summary>
        private void Content(int depth)
        {
            while (true)
            {
                if (End) throw Fail("An element is not closed.");
                var c = _s[_p];
                if (c == '<')
                {
                    if (At("</")) return;
                    if (At("<!--")) Comment();
                    else if (At("<![CDATA["))
                    {
                        var end = _s.IndexOf("]]>", _p + 9, StringComparison.Ordinal);
                        if (end < 0) throw Fail("A CDATA section is not closed.");
                        CheckChars(_p + 9, end);
                        _p = end + 3;
                    }
                    else if (At("<?")) Instruction();
                    else if (At("<!")) throw Fail("Unexpected markup.");
                    else Element(depth + 1);
                }
                else if (c == '&') Reference(null);
                else
                {
                    var from = _p;
                    while (!End && _s[_p] is not '<' and not '&')
                    {
                        if (_s[_p] == ']' && At("]]>")) throw Fail("']]>' is not allowed in text.");
                        _p++;
                    }
                    CheckChars(from, _p);
                }
            }
        }

        /// <summary>A quoted attribute value with its references replaced; literal white space becomes spaces.</summary>
        private string Quoted(bool normalise)
        {
            if (End || _s[_p] is not ('"' or '\'')) throw Fail("A quoted value was expected.");
            var q = _s[_p++];
            _sb.Clear();
            while (true)
            {
                if (End) throw Fail("A quoted value is not closed.");
                var c = _s[_p];
                // Only the quote that opened the value closes it; the other kind is ordinary text.
                if (c == q) { _p++; break; }
                if (c == '<') throw Fail("'<' is not allowed in a value.");
                // What a reference yields goes straight into the buffer and skips the white space
                // rule below, so "&#10;" stays a line feed where a literal one becomes a space.
                if (c == '&') { Reference(_sb); continue; }
                if (char.IsHighSurrogate(c) && _p + 1 < _s.Length && char.IsLowSurrogate(_s[_p + 1]))
                {
                    _sb.Append(c).Append(_s[_p + 1]);
                    _p += 2;
                    continue;
                }
                if (!IsChar(c)) throw Fail("An invalid character, U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture) + ".");
                _sb.Append(normalise && c is '\t' or '\n' ? ' ' : c);
                _p++;
            }
            return _sb.ToString();
        }

        /// <summary>One entity or character reference, appended to <paramref name="into"/> when given.</summary>
        private void Reference(StringBuilder? into)
        {
            // The search runs to the end of the text, so a bare '&' may pair with a distant ';'.
            // The body between them then fails the checks below: "& b;" gives " b", which is no
            // name.
            var semi = _s.IndexOf(';', _p);
            if (semi < 0) throw Fail("A reference is not closed with ';'.");
            var body = _s[(_p + 1)..semi];
            int cp;
            if (body.StartsWith("#x", StringComparison.Ordinal))
            {
                // The digits are tested first because NumberStyles.HexNumber would also take
                // surrounding white space. TryParse refuses a number too large for 32 bits; eight
                // digits from 80000000 up come out negative and fail IsChar. "&#x41;" gives 0x41,
                // the letter A.
                if (body.Length == 2 || !body[2..].All(char.IsAsciiHexDigit) || !int.TryParse(body[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out cp)) throw Fail("A character reference is not valid.");
            }
            else if (body.StartsWith('#'))
            {
                if (body.Length == 1 || !body[1..].All(char.IsAsciiDigit) || !int.TryParse(body[1..], NumberStyles.None, CultureInfo.InvariantCulture, out cp)) throw Fail("A character reference is not valid.");
            }
            else
            {
                cp = body switch { "lt" => '<', "gt" => '>', "amp" => '&', "apos" => '\'', "quot" => '"', _ => -1 };
                if (cp < 0)
                {
                    // Only chooses the message: a malformed body or a well-formed but unknown
                    // name. Both end the read.
                    if (body.Length == 0 || !NameStart(body[0]) || !body.All(NameChar)) throw Fail("An entity reference is not valid.");
                    throw Fail("Reference to the undeclared entity '" + body + "'.");
                }
            }
            // Has to precede the conversion, since ConvertFromUtf32 throws its own exception for
            // surrogates and for values above 0x10FFFF. "&#0;" and "&#xD800;" stop here.
            if (!IsChar(cp)) throw Fail("A character reference names an invalid character.");
            into?.Append(char.ConvertFromUtf32(cp));
            _p = semi + 1;
        }
    }
}
