namespace ZoltKit;

/// <summary>Writes lines of generated text with <see cref="IndentCount"/> tabs in front of each.</summary>
public interface ICodeWriter
{
    int IndentCount { get; set; }

    void WriteFormatLine(string format, params object?[] args);

    void WriteLine(string? code = null);
}
