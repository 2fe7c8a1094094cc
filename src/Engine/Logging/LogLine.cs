namespace Engine;

/// <summary>One line of the engine log: its text, the stack trace where there is one, and its severity.</summary>
public readonly record struct LogLine(LogKind Kind, string Text, string StackTrace, bool OnMainThread);
