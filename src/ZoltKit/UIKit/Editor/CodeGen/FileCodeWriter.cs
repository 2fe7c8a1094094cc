namespace ZoltKit;

/// <summary>
/// Writes generated lines into a text stream, one tab per indentation level, each ended by the stream's own line
/// end. Disposing closes the stream.
/// </summary>
public sealed class FileCodeWriter(TextWriter? writer) : ICodeWriter, IDisposable
{
    private TextWriter? mWriter = writer;

    public int IndentCount { get; set; }

    public void WriteFormatLine(string format, params object?[] args)
    {
        WriteIndent();
        mWriter?.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args));
    }

    public void WriteLine(string? code = null)
    {
        WriteIndent();
        mWriter?.WriteLine(code);
    }

    public void Dispose()
    {
        mWriter?.Dispose();
        mWriter = null;
    }

    private void WriteIndent()
    {
        for (var i = 0; i < IndentCount; i++)
        {
            mWriter?.Write('\t');
        }
    }
}
