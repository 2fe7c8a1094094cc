namespace Engine;

/// <summary>The kind of value a shader parameter takes.</summary>
public enum ShaderParameterKind
{
    Float,
    Int,
    Color,
    Texture,
}
