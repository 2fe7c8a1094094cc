namespace Engine;

/// <summary>A scene document, an object template or an asset bundle that cannot be read, with what is wrong.</summary>
public sealed class DocumentException : Exception
{
    public DocumentException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
