using System.Globalization;
using System.Text;

namespace Ringfall.Platform.Log;

/// <summary>
/// Text from outside the program (a flag's value, a path, a file's contents) made safe to print: every control
/// character is written out as an escape (<c>\n</c>, <c>\x1B</c>), so a message stays one line and nothing
/// reaches a terminal that it would take as a command. Backslashes stay as they are, so paths stay readable.
/// </summary>
public static class LogText
{
    /// <summary>The text with its control characters escaped; the same string when it has none.</summary>
    public static string OneLine(string text) => Escape(text, keepNewlines: false);

    /// <summary>As <see cref="OneLine"/>, but line breaks stay (a stack trace is several lines by nature).</summary>
    public static string Lines(string text) => Escape(text, keepNewlines: true);

    private static string Escape(string text, bool keepNewlines)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text, first, keepNewlines)) first++;
        if (first == text.Length) return text;

        var sb = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (int i = first; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(text, i, keepNewlines)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    sb.Append(c < 0x100 ? "\\x" : "\\u").Append(((int)c).ToString(c < 0x100 ? "X2" : "X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        return sb.ToString();
    }

    // C0, DEL and C1 controls (ESC and CSI start terminal commands), and the Unicode line and paragraph separators.
    // Kept line breaks are "\n" and "\r\n"; a lone "\r" would overwrite the line on a terminal.
    private static bool NeedsEscape(string text, int i, bool keepNewlines)
    {
        char c = text[i];
        if (!char.IsControl(c) && c is not ('\u2028' or '\u2029')) return false;
        if (!keepNewlines) return true;
        return !(c == '\n' || c == '\r' && i + 1 < text.Length && text[i + 1] == '\n');
    }
}
