namespace Engine;

/// <summary>A call into the host that failed: unknown class, method or field, or the host's own error.</summary>
public sealed class HostInteropException : Exception
{
    public HostInteropException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
