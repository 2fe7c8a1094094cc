namespace ZoltKit;

/// <summary>A namespace scope, first line "namespace {0}".</summary>
public class NamespaceCodeScope(string ns) : CodeScope
{
    private readonly string mNamespace = ns;

    protected override void GenFirstLine(ICodeWriter codeWriter) => codeWriter.WriteFormatLine("namespace {0}", mNamespace);
}
