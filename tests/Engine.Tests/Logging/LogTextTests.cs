/*
 * Pins down the two text helpers of the log: Excerpt shortens a long text, and Escape writes
 * control and direction characters as visible codes.
 */
namespace Engine.Tests.Logging;

public sealed class LogTextTests
{
    /// <summary>
    /// Lengths count UTF-16 units, so the emoji takes two and "ab😀cd" has 6. A cut at 3 would split
    /// it, hence "ab".
    /// </summary>
    [Theory]
    [InlineData("short", 5, "short")]
    [InlineData("abcdef", 3, "abc… (6 characters)")]
    [InlineData("ab😀cd", 3, "ab… (6 characters)")] // the pair of the emoji stays whole
    [InlineData("ab😀cd", 4, "ab😀… (6 characters)")]
    [InlineData("a\nb\nc", 3, "a\\nb… (5 characters)")] // cut first, then written out
    public void A_long_text_gives_its_beginning_and_its_length(string text, int max, string expected) =>
        Assert.Equal(expected, LogText.Excerpt(text, max));

    /// <summary>
    /// Backslashes pass unchanged, as the Windows path shows.
    /// </summary>
    [Theory]
    [InlineData("photo 1.png", "photo 1.png")]
    [InlineData("C:\\games\\名字.png", "C:\\games\\名字.png")]
    [InlineData("x\n[Error] FORGED: y", "x\\n[Error] FORGED: y")]
    [InlineData("a\r\nb\tc\0d", "a\\r\\nb\\tc\\0d")]
    [InlineData("\u001b[31mred", "\\u001B[31mred")]
    [InlineData("del\u007f c1\u0085", "del\\u007F c1\\u0085")]
    [InlineData("line\u2028sep\u2029", "line\\u2028sep\\u2029")]
    [InlineData("txt.\u202Egnp", "txt.\\u202Egnp")]
    public void Control_characters_are_written_out_and_the_rest_is_kept(string text, string expected) =>
        Assert.Equal(expected, LogText.Escape(text));
}
