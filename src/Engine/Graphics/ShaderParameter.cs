namespace Engine;

/// <summary>A named parameter a shader reads, with its kind and the value a new material starts with.</summary>
public sealed record ShaderParameter(string Name, ShaderParameterKind Kind, float DefaultNumber = 0, Color DefaultColor = default);
