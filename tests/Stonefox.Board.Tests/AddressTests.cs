using Stonefox.Desktop.Board;

namespace Stonefox.Board.Tests;

/// <summary>Which board addresses the game takes: the token travels with every call, so never in the clear over a network.</summary>
public sealed class AddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5380", "http://127.0.0.1:5380/")]
    [InlineData("http://localhost:5380/", "http://localhost:5380/")]
    [InlineData("http://[::1]:5380", "http://[::1]:5380/")]
    [InlineData("https://board.example.org", "https://board.example.org/")]
    [InlineData("https://example.org/games/stonefox/", "https://example.org/games/stonefox/")]
    [InlineData("  https://board.example.org  ", "https://board.example.org/")]
    public void A_board_on_this_computer_or_behind_https_is_taken(string text, string expected)
    {
        Assert.Equal(expected, BoardAddress.Parse(text, out var error)?.AbsoluteUri);
        Assert.Null(error);
    }

    [Theory]
    [InlineData("http://192.168.1.20:5380", "https only")]
    [InlineData("http://board.example.org", "https only")]
    [InlineData("ftp://board.example.org", "http:// or https://")]
    [InlineData("board.example.org", "http:// or https://")]
    [InlineData("https://user:secret@board.example.org", "without a user")]
    [InlineData("https://board.example.org/?x=1", "without a user, query")]
    public void Any_other_address_is_refused_with_the_reason(string text, string reason)
    {
        Assert.Null(BoardAddress.Parse(text, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_settings_file_names_the_board_on_its_own_line()
    {
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "reduce_motion=1\n# board_url=http://old\nboard_url = https://board.example.org \nplayer_name=Fox\n");
            Assert.Equal("https://board.example.org", BoardAddress.FromSettings(path));
            File.WriteAllText(path, "reduce_motion=1\n");
            Assert.Null(BoardAddress.FromSettings(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
