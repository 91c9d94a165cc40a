using System;
using System.Globalization;
using System.Text;

namespace Stuntline.Engine;

/// <summary>
/// Text from files and links made safe to print: a terminal or log viewer never sees a raw control character
/// (an escape sequence from a level file could clear the screen), and a huge value is cut with its length said.
/// </summary>
public static class SafeText
{
    /// <summary>The longest log line kept whole; a stack trace fits, a pasted file does not.</summary>
    public const int LogChars = 8192;

    /// <summary><paramref name="text"/> on one line: every control character escaped, line breaks too; cut after <paramref name="maxChars"/>.</summary>
    public static string Line(string text, int maxChars) => Make(text, maxChars, keepLineBreaks: false);

    /// <summary>
    /// A log line: control characters escaped but line breaks and tabs kept (a stack trace stays readable);
    /// cut after <see cref="LogChars"/>. Ordinary text comes back as the same string, allocating nothing.
    /// </summary>
    public static string ForLog(string text) => Make(text, LogChars, keepLineBreaks: true);

    static bool Unsafe(char c, bool keepLineBreaks)
        => (char.IsControl(c) && !(keepLineBreaks && c is '\n' or '\t'))
           // Direction overrides reorder what follows them on screen; line and paragraph separators break lines.
           || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u2028' or '\u2029';

    static string Make(string text, int maxChars, bool keepLineBreaks)
    {
        bool clean = text.Length <= maxChars;
        if (clean)
            foreach (char c in text)
                if (Unsafe(c, keepLineBreaks)) { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxChars) + 32);
        int i = 0;
        for (; i < text.Length && sb.Length < maxChars; i++)
        {
            char c = text[i];
            if (!Unsafe(c, keepLineBreaks)) { sb.Append(c); continue; }
            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\u001B' => "\\e",
                _ => c <= '\u00FF' ? "\\x" + ((int)c).ToString("X2", CultureInfo.InvariantCulture) : "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        // Never end on half a surrogate pair.
        if (i < text.Length && sb.Length > 0 && char.IsHighSurrogate(sb[^1])) { sb.Length--; i--; }
        if (i < text.Length) sb.Append("… (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters in all)");
        return sb.ToString();
    }
}
