/*
 * Checks which verdict GameKey gives a key, that IsSafe agrees with it, and how a key is quoted
 * for the log.
 */
namespace Data.Tests;

public sealed class GameKeyTests
{
    /// <summary>
    /// Where two rules could apply, the rows fix which one is named: "/etc" starts at a root but
    /// must come out as PathSeparator.
    /// </summary>
    [Theory]
    [InlineData("DemoGame", GameKeyCheck.Safe)]
    [InlineData("跳绳大师", GameKeyCheck.Safe)]
    [InlineData("game_1-2.v3", GameKeyCheck.Safe)]
    [InlineData("", GameKeyCheck.Empty)]
    [InlineData(null, GameKeyCheck.Empty)]
    [InlineData("a/b", GameKeyCheck.PathSeparator)]
    [InlineData("a\\b", GameKeyCheck.PathSeparator)]
    [InlineData("/etc", GameKeyCheck.PathSeparator)]
    [InlineData("..", GameKeyCheck.DotSegment)]
    [InlineData("x..y", GameKeyCheck.DotSegment)]
    [InlineData(".", GameKeyCheck.DotSegment)]
    [InlineData("C:game", GameKeyCheck.Rooted)]
    [InlineData("ga<me", GameKeyCheck.InvalidCharacter)]
    [InlineData("ga|me", GameKeyCheck.InvalidCharacter)]
    [InlineData("what?", GameKeyCheck.InvalidCharacter)]
    [InlineData("tab\there", GameKeyCheck.InvalidCharacter)]
    [InlineData("nul\0", GameKeyCheck.InvalidCharacter)]
    public void Check_names_what_is_wrong_with_a_key(string? key, GameKeyCheck expected)
    {
        Assert.Equal(expected, GameKey.Check(key));
        Assert.Equal(expected == GameKeyCheck.Safe, GameKey.IsSafe(key));
    }

    [Fact]
    public void Quote_keeps_a_key_on_one_log_line()
    {
        Assert.Equal("\"a\\u000ab\\\"c\"", GameKey.Quote("a\nb\"c"));
        Assert.Equal("null", GameKey.Quote(null));
    }
}
