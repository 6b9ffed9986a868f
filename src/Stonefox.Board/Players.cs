using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Stonefox.Board;

/// <summary>Players' names and secret tokens.</summary>
internal static class Players
{
    public const int MaxNameLength = 20;

    /// <summary>Why a name cannot be taken, or null when it can.</summary>
    /// <remarks>
    /// A name is shown to every player, so it must read as what it is: printable characters only, no control,
    /// format or direction marks (which can reverse or hide the text around them), no line breaks, no blanks at
    /// either end or in a row, and at most 20 characters.
    /// </remarks>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a name is 1 to 20 characters";
        int count = 0;
        bool lastSpace = false;
        foreach (var rune in name.EnumerateRunes())
        {
            count++;
            if (rune.Value == ' ')
            {
                if (count == 1 || lastSpace) return "a name neither starts with a space nor has two in a row";
                lastSpace = true;
                continue;
            }
            lastSpace = false;
            switch (Rune.GetUnicodeCategory(rune))
            {
                case UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
                    or UnicodeCategory.ParagraphSeparator or UnicodeCategory.SpaceSeparator or UnicodeCategory.Surrogate
                    or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned:
                    return $"a name holds printable characters only, not the character {rune.Value:X4} (hexadecimal)";
            }
        }
        if (lastSpace) return "a name does not end with a space";
        if (count > MaxNameLength) return $"a name is 1 to {MaxNameLength} characters, not {count}";
        return null;
    }

    /// <summary>The form two names are compared in: names that differ only in case are the same name.</summary>
    public static string Key(string name) => name.ToUpperInvariant().ToLowerInvariant();

    /// <summary>A new secret: 32 random bytes, written URL-safe.</summary>
    public static string NewToken() => "sfb_" + Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))
        .TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>What the board keeps of a token: its SHA-256, so a copy of the database signs no one in.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
