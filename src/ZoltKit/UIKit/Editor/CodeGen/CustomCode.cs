/*
 * Writes the stored text as one line at the writer's current indentation.
 */
namespace ZoltKit;

/// <summary>One line given verbatim.</summary>
public class CustomCode(string line) : ICode
{
    private readonly string mLine = line;

    public void Gen(ICodeWriter writer) => writer.WriteLine(mLine);
}
