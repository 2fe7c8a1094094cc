/*
 * Checks that LogText.Excerpt keeps short texts whole and cuts longer ones, adding the full length
 * in UTF-16 units, where an emoji counts two.
 */
namespace Engine.Tests.Logging;

public sealed class LogTextTests
{
    [Theory]
    [InlineData("short", 5, "short")]
    [InlineData("abcdef", 3, "abc… (6 characters)")]
    [InlineData("ab😀cd", 3, "ab… (6 characters)")] // the pair of the emoji stays whole
    [InlineData("ab😀cd", 4, "ab😀… (6 characters)")]
    public void A_long_text_gives_its_beginning_and_its_length(string text, int max, string expected) =>
        Assert.Equal(expected, LogText.Excerpt(text, max));
}
