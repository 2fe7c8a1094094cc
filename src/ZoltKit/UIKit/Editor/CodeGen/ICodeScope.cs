namespace ZoltKit;

/// <summary>A piece of generated text that holds children, written in order.</summary>
public interface ICodeScope
{
    List<ICode> Codes { get; set; }
}
