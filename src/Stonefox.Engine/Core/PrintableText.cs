using System.Globalization;
using System.Text;

namespace Stonefox.Engine;

/// <summary>
/// Makes outside text (file names, script words, SQLite's reports) safe to put in one line of a terminal:
/// no control or format characters that could move the cursor, recolour the terminal or break the line,
/// and never longer than asked.
/// </summary>
public static class PrintableText
{
    /// <summary>
    /// <paramref name="text"/> with line breaks and tabs turned into spaces, every other invisible character
    /// written as an escape (\x1B, \u202E), runs of spaces folded, cut to <paramref name="max"/> characters with "…".
    /// </summary>
    public static string OneLine(string? text, int max = 200)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max + 8));
        bool space = false;
        for (int i = 0; i < text.Length && sb.Length <= max; i++)
        {
            char c = text[i];
            if (c is '\n' or '\r' or '\t' or ' ')
            {
                if (!space && sb.Length > 0) sb.Append(' ');
                space = true;
                continue;
            }
            space = false;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                sb.Append(c).Append(text[++i]);
                continue;
            }
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                    sb.Append(c < 0x100 ? $"\\x{(int)c:X2}" : $"\\u{(int)c:X4}");
                    break;
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    sb.Append($"\\u{(int)c:X4}");
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        while (sb.Length > 0 && sb[^1] == ' ') sb.Length--;
        if (sb.Length > max)
        {
            sb.Length = Math.Max(0, max - 1);
            // Never leave half of a surrogate pair behind the cut.
            if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
            sb.Append('…');
        }
        return sb.ToString();
    }

    /// <summary>Whether every character of <paramref name="line"/> would print as itself on one line.</summary>
    public static bool IsPrintableLine(string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1])) { i++; continue; }
            switch (char.GetUnicodeCategory(c))
            {
                case UnicodeCategory.Control:
                case UnicodeCategory.Format:
                case UnicodeCategory.LineSeparator:
                case UnicodeCategory.ParagraphSeparator:
                case UnicodeCategory.Surrogate:
                case UnicodeCategory.PrivateUse:
                case UnicodeCategory.OtherNotAssigned:
                    return false;
            }
        }
        return true;
    }
}
