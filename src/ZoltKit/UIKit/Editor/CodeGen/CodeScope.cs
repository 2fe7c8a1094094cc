namespace ZoltKit;

/// <summary>
/// A braced scope: its first line, "{", the children one level deeper, then "}" (with ";" after it when
/// <see cref="Semicolon"/>).
/// </summary>
public abstract class CodeScope : ICode, ICodeScope
{
    public bool Semicolon { get; set; }

    private List<ICode> mCodes = [];

    public List<ICode> Codes
    {
        get => mCodes;
        set => mCodes = value;
    }

    public void Gen(ICodeWriter writer)
    {
        GenFirstLine(writer);
        new OpenBraceCode().Gen(writer);
        writer.IndentCount++;
        foreach (var code in mCodes)
        {
            code.Gen(writer);
        }

        writer.IndentCount--;
        new CloseBraceCode(Semicolon).Gen(writer);
    }

    protected abstract void GenFirstLine(ICodeWriter codeWriter);
}
