/*
 * Checks how EngineLog writes a text to the console and what it keeps in Texts. String writers
 * stand for the two console streams, so a test can compare the exact output, line end included.
 */
namespace Engine.Tests.Logging;

public sealed class EngineLogTests
{
    [Theory]
    [InlineData(LogKind.Info, "picture x\n[Error] FORGED: y cannot be read", "picture x\\n[Error] FORGED: y cannot be read")]
    [InlineData(LogKind.Warning, "answer a\r\nb", "[Warning] answer a\\r\\nb")]
    [InlineData(LogKind.Error, "name\u2028[Info] z", "[Error] name\\u2028[Info] z")]
    public void A_text_with_line_breaks_is_one_line_on_the_console_and_kept_as_given_in_the_captured_lines(
        LogKind kind, string text, string consoleLine)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var log = new EngineLog(output: output, errors: errors);

        log.Write(kind, text, "");

        // Info goes to the output writer, the other kinds tested here to the errors writer.
        string written = (kind == LogKind.Info ? output : errors).ToString();
        Assert.Equal(consoleLine + Environment.NewLine, written);
        Assert.Equal(text, Assert.Single(log.Texts));
    }

    [Fact]
    public void An_exceptions_stack_trace_still_follows_on_its_own_lines()
    {
        var errors = new StringWriter();
        var log = new EngineLog(errors: errors);

        log.Write(LogKind.Exception, "IOException: bad\nname", "   at A()\n   at B()");

        // Line breaks are written out in the message alone; those inside the stack trace stay
        // real.
        Assert.Equal("[Exception] IOException: bad\\nname" + Environment.NewLine + "   at A()\n   at B()" + Environment.NewLine,
            errors.ToString());
    }
}
