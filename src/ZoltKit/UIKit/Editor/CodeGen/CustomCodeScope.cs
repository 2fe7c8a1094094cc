namespace ZoltKit;

/// <summary>A scope whose first line is given verbatim.</summary>
public class CustomCodeScope(string firstLine) : CodeScope
{
    private readonly string mFirstLine = firstLine;

    protected override void GenFirstLine(ICodeWriter codeWriter) => codeWriter.WriteLine(mFirstLine);
}
