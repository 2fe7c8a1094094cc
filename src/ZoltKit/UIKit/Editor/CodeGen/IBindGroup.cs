namespace ZoltKit;

/// <summary>The root of a view to generate, naming its template.</summary>
public interface IBindGroup
{
    string TemplateName { get; }
}
