using Stonefox.Game.Score;

namespace Stonefox.Tests.Game.Score;

/// <summary>The HUD's clock and number texts, which must read the same whether or not they were kept from before.</summary>
public class ClockTextTests
{
    [Theory]
    [InlineData(1, 0, "01:00")]
    [InlineData(0, 59, "00:59")]
    [InlineData(0, 5, "00:05")]
    [InlineData(0, 0, "00:00")]
    [InlineData(99, 99, "99:99")]
    // Outside two digits the text still says what it was given.
    [InlineData(100, 3, "100:03")]
    [InlineData(7, 100, "07:100")]
    [InlineData(-1, 7, "-01:07")]
    [InlineData(2, -3, "02:-03")]
    public void The_clock_reads_minutes_and_seconds_in_two_digits_each(int minutes, int seconds, string expected)
    {
        Assert.Equal(expected, ClockText.Format(minutes, seconds));
        // Asked again, the same text.
        Assert.Equal(expected, ClockText.Format(minutes, seconds));
    }

    [Fact]
    public void Numbers_read_as_themselves_however_many_have_been_shown()
    {
        foreach (var (n, text) in new[] { (0, "0"), (7, "7"), (-40, "-40"), (400, "400"), (int.MaxValue, "2147483647"), (int.MinValue, "-2147483648") })
            Assert.Equal(text, ClockText.Number(n));
        // A long game shows thousands of different scores; each still reads right, early ones included.
        for (int n = 0; n < 10_000; n++)
            Assert.Equal(n.ToString(System.Globalization.CultureInfo.InvariantCulture), ClockText.Number(n));
        Assert.Equal("7", ClockText.Number(7));
    }
}
