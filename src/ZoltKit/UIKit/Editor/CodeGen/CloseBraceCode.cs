/*
 * Ends a scope; CodeScope.Gen lowers the indentation first, so the brace aligns with its opener.
 */
namespace ZoltKit;

/// <summary>The line "}", or "};" when <c>semicolon</c>.</summary>
public class CloseBraceCode(bool semicolon) : ICode
{
    private readonly bool mSemicolon = semicolon;

    public void Gen(ICodeWriter writer) => writer.WriteLine(mSemicolon ? "};" : "}");
}
