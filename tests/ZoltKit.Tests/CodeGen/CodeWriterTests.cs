/*
 * Checks which lines a tree of code pieces writes through FileCodeWriter, and how the writer
 * itself indents, formats and closes. The layout tests build a RootCode with chained calls and
 * hand it to Lines, which generates it into memory and returns the text line by line. They compare
 * whole lists, so an extra, missing or wrongly indented line fails. The last two tests drive the
 * writer directly, without a tree.
 */
using ZoltKit;

namespace ZoltKit.Tests.CodeGen;

public sealed class CodeWriterTests
{
    /// <summary>
    /// The line end is fixed to "\n" so that the split works alike on each platform. The text is
    /// read after the writer is disposed, which a StringWriter allows.
    /// </summary>
    private static string[] Lines(ICode code)
    {
        var text = new StringWriter { NewLine = "\n" };
        using (var writer = new FileCodeWriter(text))
        {
            code.Gen(writer);
        }

        // A text whose last line is ended splits into one empty extra entry: "a\nb\n" gives "a",
        // "b" and "". The assertion proves that line end, then the entry is dropped.
        var lines = text.ToString().Split('\n');
        Assert.Equal(string.Empty, lines[^1]);
        return lines[..^1];
    }

    [Fact]
    public void Namespace_holding_a_class_holding_a_line_writes_seven_indented_lines()
    {
        var root = new RootCode();
        root.Namespace("Demo", ns => ns.Class("Panel", "Base", true, false, c => c.Custom("X")));

        Assert.Equal(
            ["namespace Demo", "{", "\tpublic partial class Panel : Base", "\t{", "\t\tX", "\t}", "}"],
            Lines(root));
    }

    [Theory]
    [InlineData("", true, false, "public partial class P")]
    [InlineData("", false, false, "public class P")]
    [InlineData("B", true, true, "public static partial class P : B")]
    [InlineData("B", false, true, "public static class P : B")]
    public void Class_first_line_follows_its_flags(string parent, bool isPartial, bool isStatic, string expected)
    {
        var root = new RootCode();
        root.Class("P", parent, isPartial, isStatic, _ => { });

        Assert.Equal([expected, "{", "}"], Lines(root));
    }

    [Theory]
    [InlineData(true, "};")]
    [InlineData(false, "}")]
    public void Custom_scope_closes_with_a_semicolon_only_when_asked(bool semicolon, string closing)
    {
        var root = new RootCode();
        root.CustomScope("var a = new A", semicolon, s => s.Custom("B = 1,"));

        Assert.Equal(["var a = new A", "{", "\tB = 1,", closing], Lines(root));
    }

    [Fact]
    public void Leaves_write_their_lines_and_an_empty_line_keeps_only_its_indentation()
    {
        var root = new RootCode();
        root.Using("System").Namespace("N", ns => ns.CustomScope("void F()", false, s => s.EmptyLine().Custom("return;")));

        Assert.Equal(["using System;", "namespace N", "{", "\tvoid F()", "\t{", "\t\t", "\t\treturn;", "\t}", "}"], Lines(root));
    }

    [Fact]
    public void Setting_callback_runs_before_the_scope_is_appended()
    {
        var root = new RootCode();
        var countSeen = -1;
        // The callback sees only the "a" already in the list, hence 1; the namespace joins after
        // it returns, hence 2. Starting at -1 tells a callback that never ran from an empty list.
        root.Custom("a").Namespace("N", _ => countSeen = root.Codes.Count);

        Assert.Equal(1, countSeen);
        Assert.Equal(2, root.Codes.Count);
    }

    [Fact]
    public void Writer_writes_no_indentation_below_zero_and_fills_formats()
    {
        var text = new StringWriter { NewLine = "\n" };
        // A negative count must act as zero, not fail. Raised to 1, it puts one tab even on the
        // empty line.
        using var writer = new FileCodeWriter(text) { IndentCount = -2 };
        writer.WriteFormatLine("{0}-{1}", "a", 3);
        writer.IndentCount = 1;
        writer.WriteLine();

        Assert.Equal("a-3\n\t\n", text.ToString());
    }

    [Fact]
    public void Disposing_closes_the_stream_once()
    {
        var stream = new MemoryStream();
        var writer = new FileCodeWriter(new StreamWriter(stream));
        writer.Dispose();
        writer.Dispose();

        Assert.False(stream.CanWrite);
    }
}
