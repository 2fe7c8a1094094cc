namespace Engine;

/// <summary>
/// One of our own shaders: a name, the parameters it reads and how it turns a source picture into pixels.
/// Each runs on the CPU, so a blit gives the same pixels under every back-end. Built in:
/// "Plain" (the picture times _Color), "Mirror" (as Plain, flipped along u when _MirrorU is not 0 and along
/// v when _MirrorV is not 0) and "Grayscale" (the picture's luminance blended in by _Amount, times _Color).
/// </summary>
public abstract class Shader
{
    public const string MainTexture = "_MainTex";
    public const string ColorParameter = "_Color";

    private static readonly Shader[] BuiltIn = [new PlainShader(), new MirrorShader(), new GrayscaleShader()];

    protected Shader(string name, params ShaderParameter[] parameters)
    {
        Name = name;
        Parameters = parameters;
    }

    public string Name { get; }

    public IReadOnlyList<ShaderParameter> Parameters { get; }

    public static IEnumerable<string> BuiltInNames => BuiltIn.Select(s => s.Name);

    public static Shader? Find(string name) => Array.Find(BuiltIn, s => s.Name == name);

    /// <summary>The shader of that name, or an exception that names it and the shaders there are.</summary>
    public static Shader Get(string name) => Find(name) ??
        throw new ArgumentException($"unknown shader '{name}'; the shaders are {string.Join(", ", BuiltInNames)}", nameof(name));

    public ShaderParameter? FindParameter(string name)
    {
        foreach (var p in Parameters)
        {
            if (p.Name == name)
            {
                return p;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    /// <summary>Writes every pixel of <paramref name="destination"/> from <paramref name="source"/>.</summary>
    internal abstract void Run(Material material, Texture source, Texture destination);

    /// <summary>Expresses the shader as a change of a drawn quad's texture coordinates and tint, when it can.</summary>
    internal abstract bool TryMapQuad(Material material, ref Rect uv, ref Color tint);
}
