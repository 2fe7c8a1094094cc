namespace ZoltKit;

/// <summary>The top of a code tree: its children in order, with no line of its own and no indentation.</summary>
public class RootCode : ICode, ICodeScope
{
    private List<ICode> mCodes = [];

    public List<ICode> Codes
    {
        get => mCodes;
        set => mCodes = value;
    }

    public void Gen(ICodeWriter writer)
    {
        foreach (var code in mCodes)
        {
            code.Gen(writer);
        }
    }
}
