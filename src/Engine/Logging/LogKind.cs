namespace Engine;

/// <summary>Severity of one engine log line.</summary>
public enum LogKind
{
    Info,
    Warning,
    Error,
    Exception,
}
