using System.Text;

namespace Engine;

/// <summary>A text or bytes asset of a bundle: its bytes as stored, and the same bytes read as UTF-8.</summary>
public sealed class TextData
{
    private string? text;

    public TextData(string name, ReadOnlyMemory<byte> bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    /// <summary>The asset's file name without its extension.</summary>
    public string Name { get; }

    public ReadOnlyMemory<byte> Bytes { get; }

    /// <summary>The bytes as UTF-8 text (a leading byte order mark is dropped).</summary>
    public string Text => text ??= Decode(Bytes.Span);

    public override string ToString() => Name;

    private static string Decode(ReadOnlySpan<byte> bytes)
    {
        var bom = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(bytes.StartsWith(bom) ? bytes[bom.Length..] : bytes);
    }
}
