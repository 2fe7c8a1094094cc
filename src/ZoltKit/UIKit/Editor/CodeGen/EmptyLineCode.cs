namespace ZoltKit;

/// <summary>A line with no code: only the indentation.</summary>
public class EmptyLineCode : ICode
{
    public void Gen(ICodeWriter writer) => writer.WriteLine();
}
