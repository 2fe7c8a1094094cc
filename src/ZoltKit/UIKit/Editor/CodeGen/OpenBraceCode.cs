namespace ZoltKit;

/// <summary>The line "{".</summary>
public class OpenBraceCode : ICode
{
    public void Gen(ICodeWriter writer) => writer.WriteLine("{");
}
