namespace ZoltKit;

/// <summary>One piece of generated source text: a line or a scope of lines.</summary>
public interface ICode
{
    void Gen(ICodeWriter writer);
}
