namespace ModelConverter;

/// <summary>The graph model cannot be converted: an unknown op or attribute, a malformed file, an input the
/// converter does not support. The message names the node and what was refused.</summary>
public sealed class ConversionException : Exception
{
    public ConversionException(string message) : base(message)
    {
    }

    public ConversionException(string message, Exception inner) : base(message, inner)
    {
    }
}
