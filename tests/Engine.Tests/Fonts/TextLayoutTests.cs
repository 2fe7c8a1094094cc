/*
 * Checks how text is broken into lines and placed in a box, with a metric simple enough to work
 * out each width by hand. TextLayout.Break fills the caller's list with lines given as a start and
 * a length, and the tests cut the text by these to compare. The last test goes on through
 * TextPainter to the draw list.
 */
using Engine;

namespace Tests.Fonts;

public class TextLayoutTests
{
    [Theory]
    [InlineData("hello world", 40f, true, new[] { "hello", "world" })]
    [InlineData("游戏下载失败", 35f, true, new[] { "游戏下", "载失败" })]
    [InlineData("下载ok", 25f, true, new[] { "下载", "ok" })]
    [InlineData("abcdefghij", 20f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one two three", 1000f, true, new[] { "one two three" })]
    [InlineData("one two three", 20f, false, new[] { "one two three" })]
    [InlineData("a\n\nb", 100f, false, new[] { "a", "", "b" })]
    [InlineData("a\n", 100f, true, new[] { "a", "" })]
    [InlineData("", 100f, true, new[] { "" })]
    public void Lines_break_at_line_feeds_and_wrap_at_spaces_or_between_wide_characters(string text, float width, bool wrap, string[] lines)
    {
        var result = new List<TextLine>();

        // Size 10 with the simple metric: 5 pixels a narrow character, 10 a wide one.
        TextLayout.Break(text, 10, width, wrap, SimpleTextMetrics.Instance, result);

        Assert.Equal(lines, result.Select(l => text.Substring(l.Start, l.Length)));
        // A single character wider than the limit still takes a line, so just the longer lines
        // must fit.
        Assert.All(result, l => Assert.True(!wrap || l.Width <= width || l.Length == 1));
    }

    [Fact]
    public void Characters_outside_the_basic_plane_count_once()
    {
        var result = new List<TextLine>();
        TextLayout.Break("a𠀀b", 10, 0, false, SimpleTextMetrics.Instance, result);

        // 5 + 10 + 5: the surrogate pair is one wide character.
        Assert.Equal(20, result.Single().Width);
    }

    [Fact]
    public void The_painter_aligns_lines_in_their_box()
    {
        var list = new DrawList();
        list.Reset(100, 100);
        var painter = new TextPainter(SimpleTextMetrics.Instance);

        var size = painter.Draw(list, null, "ab\nabcd", new Rect(0, 0, 100, 60), 10, Color.White, TextAlignment.LowerRight, wrap: false);

        Assert.Equal(new System.Numerics.Vector2(20, 24), size);
        // The block is 20 x 24, so it starts at y = 60 - 24 = 36; "ab" is 10 wide and starts at x
        // = 100 - 10 = 90.
        Assert.Equal(new System.Numerics.Vector2(90, 36), list[0].A);
        Assert.Equal(new System.Numerics.Vector2(80, 48), list[1].A);
    }
}
