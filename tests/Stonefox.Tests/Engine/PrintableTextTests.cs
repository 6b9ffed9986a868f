using Stonefox.Engine;

namespace Stonefox.Tests.Engine;

/// <summary>
/// Outside text (a file name, a script word, SQLite's own report) goes into the log and the terminal through
/// <see cref="PrintableText"/>: whatever it holds, the line that comes out prints as itself, stays one line and
/// is never longer than asked.
/// </summary>
public class PrintableTextTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("plain words", "plain words")]
    // Line breaks and tabs become spaces, and a run of them one space; nothing is left at either end.
    [InlineData("a\nb\r\nc\td", "a b c d")]
    [InlineData("   lead  and \t\n trail   ", "lead and trail")]
    [InlineData("\n\n", "")]
    // A terminal's escape sequence is written out, so it cannot recolour or move anything.
    [InlineData("\u001B[31mred", "\\x1B[31mred")]
    [InlineData("bell\u0007", "bell\\x07")]
    [InlineData("next\u0085line", "next\\x85line")]
    // Invisible characters above the first 256 are written as \u escapes: the right-to-left override that
    // would turn "gpj.exe" round, the separators that break a line, private-use and unassigned ones.
    [InlineData("\u202Egpj.exe", "\\u202Egpj.exe")]
    [InlineData("zero\u200Bwidth", "zero\\u200Bwidth")]
    [InlineData("one\u2028two\u2029three", "one\\u2028two\\u2029three")]
    [InlineData("\uE000", "\\uE000")]
    [InlineData("\u0378", "\\u0378")]
    // A whole surrogate pair is one character and stays.
    [InlineData("fox \U0001F98A here", "fox \U0001F98A here")]
    [InlineData("Grüße, 狐", "Grüße, 狐")]
    public void One_line_shows_every_character_as_itself_or_as_an_escape(string? text, string expected)
    {
        Assert.Equal(expected, PrintableText.OneLine(text));
    }

    // Neither attribute strings nor the runner's copies of theory data keep half of a surrogate pair (both go
    // through UTF-8), so these cases live in the test itself.
    [Fact]
    public void Half_of_a_surrogate_pair_on_its_own_is_written_as_an_escape()
    {
        (string Text, string Expected)[] cases =
        [
            ("a\uD800b", "a\\uD800b"),
            ("a\uDC00", "a\\uDC00"),
            ("\uDC00\uD83E\uDD8A", "\\uDC00\U0001F98A"),
            ("end \uD83E", "end \\uD83E"),
        ];
        foreach (var (text, expected) in cases)
        {
            Assert.Equal(expected, PrintableText.OneLine(text));
            Assert.False(PrintableText.IsPrintableLine(text), expected);
            Assert.True(PrintableText.IsPrintableLine(PrintableText.OneLine(text)), expected);
        }
    }

    [Theory]
    // Exactly as long as allowed: kept whole.
    [InlineData("abcde", 5, "abcde")]
    // Longer: cut so that with the ellipsis it is exactly as long as allowed.
    [InlineData("abcdef", 5, "abcd…")]
    [InlineData("abcdefghijklmnop", 5, "abcd…")]
    [InlineData("abcdef", 1, "…")]
    // A space folded or dropped does not count; an escape counts for what it prints.
    [InlineData("ab \n\n cd", 5, "ab cd")]
    [InlineData("abcd efgh", 5, "abcd…")]
    [InlineData("\u0001\u0002", 5, "\\x01…")]
    // The cut never leaves half of a pair behind.
    [InlineData("abc\U0001F98Adef", 5, "abc…")]
    [InlineData("ab\U0001F98Acdef", 5, "ab\U0001F98A…")]
    public void One_line_is_never_longer_than_asked(string text, int max, string expected)
    {
        var line = PrintableText.OneLine(text, max);
        Assert.Equal(expected, line);
        Assert.True(line.Length <= max, $"\"{line}\" is {line.Length} long, over {max}");
    }

    [Fact]
    public void A_long_text_is_cut_at_two_hundred_characters_unless_asked_otherwise()
    {
        var text = new string('x', 500);
        Assert.Equal(new string('x', 199) + "…", PrintableText.OneLine(text));
        Assert.Equal(new string('x', 200), PrintableText.OneLine(new string('x', 200)));
    }

    [Theory]
    [InlineData("plain words, Grüße 狐 \U0001F98A", true)]
    [InlineData("", true)]
    [InlineData("tab\there", false)]
    [InlineData("line\nbreak", false)]
    [InlineData("\u001B[2J", false)]
    [InlineData("\u202Egpj.exe", false)]
    [InlineData("one\u2028two", false)]
    [InlineData("one\u2029two", false)]
    [InlineData("\uE000", false)]
    [InlineData("\u0378", false)]
    public void A_printable_line_holds_only_characters_that_print_as_themselves(string line, bool printable)
    {
        Assert.Equal(printable, PrintableText.IsPrintableLine(line));
    }

    [Fact]
    public void What_one_line_makes_of_any_text_is_a_printable_line()
    {
        (string Text, int Max)[] cases =
        [
            ("\u001B]0;owned\u0007 title \u202E\r\nnext\u2028", 40),
            ("\uD800\uD800\uDC00\uDC00\t\u0000\u00AD", 12),
            ("\uD83E\uDD8A\uD83E\uDD8A\uD83E\uDD8A", 4),
            ("x\u0001y\u0002z\u0003\u0004\u0005\u0006\u0007\u0008", 9),
        ];
        foreach (var (text, max) in cases)
        {
            var line = PrintableText.OneLine(text, max);
            Assert.True(PrintableText.IsPrintableLine(line), line);
            Assert.True(line.Length <= max, line);
        }
    }
}
