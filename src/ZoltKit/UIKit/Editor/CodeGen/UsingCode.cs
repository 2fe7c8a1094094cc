/*
 * Holds a namespace name until Gen writes it as a using directive.
 */
namespace ZoltKit;

/// <summary>The line "using {0};".</summary>
public class UsingCode(string ns) : ICode
{
    private readonly string mNamespace = ns;

    public void Gen(ICodeWriter writer) => writer.WriteFormatLine("using {0};", mNamespace);
}
