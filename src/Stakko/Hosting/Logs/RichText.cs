using System.Globalization;
using System.Text;

namespace Stakko.Hosting.Logs;

/// <summary>
/// The rich-text tags of the game's log texts (colour, bold, italic, size) turned into terminal
/// colour codes, or taken out for a file or a pipe.
/// </summary>
public static partial class RichText
{
    private const string Esc = "\u001b[";

    public static string Strip(string text) => Render(text, ansi: false);

    /// <summary>The user name and password of every URL in <paramref name="text"/> replaced by "***".</summary>
    public static string HideCredentials(string text)
        => text.Contains("://", StringComparison.Ordinal) && text.Contains('@', StringComparison.Ordinal) ? Credentials().Replace(text, "$1***@") : text;

    // scheme://user:password@host: everything between "//" and the "@" before the host's end
    [System.Text.RegularExpressions.GeneratedRegex("([A-Za-z][A-Za-z0-9+.-]*://)[^/?#\\s@]+@")]
    private static partial System.Text.RegularExpressions.Regex Credentials();

    /// <summary>
    /// Text as it may reach a terminal or the log: a line break becomes " | " (one line stays one
    /// line) and every other control character is shown escaped (an ESC as \u001b), so text from a
    /// server can neither move the cursor, retitle the terminal nor forge a line of its own.
    /// </summary>
    public static string EscapeControls(string text)
    {
        var i = 0;
        while (i < text.Length && !IsControl(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsControl(c))
            {
                sb.Append(c);
            }
            else if (c == '\r' || c == '\n')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
                sb.Append(" | ");
            }
            else
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    // C0 but the tab, DEL, C1, and the Unicode line and paragraph separators and direction overrides
    private static bool IsControl(char c) => (c < ' ' && c != '\t') || c is >= '\u007f' and <= '\u009f' or '\u2028' or '\u2029' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');

    public static string ToAnsi(string text) => Render(text, ansi: true);

    private static string Render(string text, bool ansi)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        var colours = 0;
        var i = 0;
        while (i < text.Length)
        {
            // An unknown tag costs one character, not the whole span: in "a < <b>x" the first '<'
            // finds the tag " <b", is copied as text, and the scan still meets "<b>" later.
            var close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            var tag = close < 0 ? default : text.AsSpan(i + 1, close - i - 1);
            if (close < 0 || !TryTag(tag, out var code))
            {
                sb.Append(text[i]);
                i++;
                continue;
            }
            if (tag.StartsWith("color=")) colours++;
            else if (tag.SequenceEqual("/color")) colours = Math.Max(0, colours - 1);
            if (ansi) sb.Append(code);
            i = close + 1;
        }
        // a colour left open must not paint the lines after it
        if (ansi && colours > 0) sb.Append(Reset);
        return sb.ToString();
    }

    private static readonly string Reset = Esc + "39m";

    private static bool TryTag(ReadOnlySpan<char> tag, out string code)
    {
        code = "";
        if (tag.SequenceEqual("b")) { code = Esc + "1m"; return true; }
        if (tag.SequenceEqual("/b")) { code = Esc + "22m"; return true; }
        if (tag.SequenceEqual("i")) { code = Esc + "3m"; return true; }
        if (tag.SequenceEqual("/i")) { code = Esc + "23m"; return true; }
        if (tag.SequenceEqual("/color")) { code = Reset; return true; }
        // Sizes have no terminal form; returning true with an empty code removes the tag in both
        // modes.
        if (tag.SequenceEqual("/size")) return true;
        if (tag.StartsWith("size=")) return true;
        if (!tag.StartsWith("color=")) return false;
        var value = tag["color=".Length..].Trim('"');
        code = ColourCode(value);
        return true;
    }

    private static string ColourCode(ReadOnlySpan<char> value)
    {
        // Both #RRGGBB and #RRGGBBAA are taken, the last two digits being ignored: "#ff8000" gives
        // "38;2;255;128;0". Digits that do not parse fall through to the names and end at the
        // default colour.
        if (value.Length is 7 or 9 && value[0] == '#'
            && int.TryParse(value[1..3], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var r)
            && int.TryParse(value[3..5], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var g)
            && int.TryParse(value[5..7], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            return Esc + "38;2;" + r.ToString(CultureInfo.InvariantCulture) + ";" + g.ToString(CultureInfo.InvariantCulture) + ";" + b.ToString(CultureInfo.InvariantCulture) + "m";
        return value.ToString().ToLowerInvariant() switch
        {
            "black" => Esc + "30m",
            "red" => Esc + "31m",
            "green" or "lime" => Esc + "32m",
            "yellow" => Esc + "33m",
            "blue" or "navy" => Esc + "34m",
            "magenta" or "purple" or "fuchsia" => Esc + "35m",
            "cyan" or "aqua" or "teal" => Esc + "36m",
            "white" => Esc + "37m",
            "grey" or "gray" or "silver" => Esc + "90m",
            "orange" => Esc + "38;5;208m",
            "brown" => Esc + "38;5;130m",
            // an unknown colour name still opens a span, so its closing tag stays balanced
            _ => Esc + "39m",
        };
    }
}
