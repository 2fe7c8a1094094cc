namespace Engine;

/// <summary>
/// A shader with values for its named parameters (float, int, colour, texture). A name the shader does
/// not declare, or a value of the wrong kind, is refused with an error in the engine log that names the
/// material, the shader and the parameter (once per name). <see cref="Blit"/> runs the shader from a
/// source texture into a render texture; images drawn with a material show the same result.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, float> numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private Texture? cachedSource;
    private int cachedSourceVersion;
    private int cachedVersion = -1;
    private RenderTexture? cached;

    public Material(Shader shader, string name = "")
    {
        Shader = shader;
        Name = name.Length > 0 ? name : shader.Name;
        foreach (var p in shader.Parameters)
        {
            switch (p.Kind)
            {
                case ShaderParameterKind.Float or ShaderParameterKind.Int:
                    numbers[p.Name] = p.DefaultNumber;
                    break;
                case ShaderParameterKind.Color:
                    colors[p.Name] = p.DefaultColor;
                    break;
                case ShaderParameterKind.Texture:
                    textures[p.Name] = null;
                    break;
            }
        }
    }

    /// <summary>A material of a built-in shader named <paramref name="shaderName"/>; an unknown name throws.</summary>
    public Material(string shaderName, string name = "")
        : this(Shader.Get(shaderName), name)
    {
    }

    /// <summary>A copy of another material's shader and values.</summary>
    public Material(Material other)
        : this(other.Shader, other.Name)
    {
        foreach (var (k, v) in other.numbers)
        {
            numbers[k] = v;
        }

        foreach (var (k, v) in other.colors)
        {
            colors[k] = v;
        }

        foreach (var (k, v) in other.textures)
        {
            textures[k] = v;
        }
    }

    public Shader Shader { get; }

    public string Name { get; set; }

    /// <summary>Increases with every change of a value.</summary>
    public int Version { get; private set; }

    public Texture? MainTexture
    {
        get => GetTexture(Shader.MainTexture);
        set => SetTexture(Shader.MainTexture, value);
    }

    public Color Color
    {
        get => GetColor(Shader.ColorParameter);
        set => SetColor(Shader.ColorParameter, value);
    }

    public bool HasParameter(string name) => Shader.FindParameter(name) is not null;

    public void SetFloat(string name, float value)
    {
        if (Check(name, ShaderParameterKind.Float, ShaderParameterKind.Int))
        {
            numbers[name] = value;
            Version++;
        }
    }

    public void SetInt(string name, int value)
    {
        if (Check(name, ShaderParameterKind.Int, ShaderParameterKind.Float))
        {
            numbers[name] = value;
            Version++;
        }
    }

    public void SetColor(string name, Color value)
    {
        if (Check(name, ShaderParameterKind.Color, ShaderParameterKind.Color))
        {
            colors[name] = value;
            Version++;
        }
    }

    public void SetTexture(string name, Texture? value)
    {
        if (Check(name, ShaderParameterKind.Texture, ShaderParameterKind.Texture))
        {
            textures[name] = value;
            Version++;
        }
    }

    public float GetFloat(string name) =>
        Check(name, ShaderParameterKind.Float, ShaderParameterKind.Int) ? numbers[name] : 0;

    public int GetInt(string name) =>
        Check(name, ShaderParameterKind.Int, ShaderParameterKind.Float) ? (int)MathF.Round(numbers[name]) : 0;

    public Color GetColor(string name) =>
        Check(name, ShaderParameterKind.Color, ShaderParameterKind.Color) ? colors[name] : default;

    public Texture? GetTexture(string name) =>
        Check(name, ShaderParameterKind.Texture, ShaderParameterKind.Texture) ? textures[name] : null;

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> through the shader, once
    /// per destination pixel (the source is scaled to the destination's size).</summary>
    public void Blit(Texture source, RenderTexture destination)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        Shader.Run(this, source, destination);
    }

    public override string ToString() => $"{Name} ({Shader.Name})";

    /// <summary>What an image using this material shows of <paramref name="source"/>: the source itself with a
    /// changed quad when the shader can say so, else the source run through the shader (kept until either changes).</summary>
    internal Texture Prepare(Texture source, ref Rect uv, ref Color tint)
    {
        if (Shader.TryMapQuad(this, ref uv, ref tint))
        {
            return source;
        }

        if (cached is null || cachedSource != source || cachedSourceVersion != source.Version || cachedVersion != Version ||
            cached.Width != source.Width || cached.Height != source.Height)
        {
            if (cached is null || cached.Width != source.Width || cached.Height != source.Height)
            {
                cached?.Dispose();
                cached = new RenderTexture(source.Width, source.Height, name: $"{Name} of {source.Name}");
            }

            Shader.Run(this, source, cached);
            cachedSource = source;
            cachedSourceVersion = source.Version;
            cachedVersion = Version;
        }

        return cached;
    }

    private bool Check(string name, ShaderParameterKind kind, ShaderParameterKind alsoAccepted)
    {
        var p = Shader.FindParameter(name);
        if (p is not null && (p.Kind == kind || p.Kind == alsoAccepted))
        {
            return true;
        }

        if (reported.Add(name))
        {
            string what = p is null
                ? $"material '{Name}': shader '{Shader.Name}' has no parameter '{name}' (it has {string.Join(", ", Shader.Parameters.Select(x => x.Name))})"
                : $"material '{Name}': parameter '{name}' of shader '{Shader.Name}' is a {p.Kind}, not a {kind}";
            if (World.HasCurrent)
            {
                World.Current.Log.Error(what);
            }
        }

        return false;
    }
}
