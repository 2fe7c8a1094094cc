namespace Engine;

/// <summary>
/// Names of the 32 rendering layers of a world. Layers 0 "Default", 1 "Background", 2 "Effects" and 5 "UI"
/// are named from the start; a program names more with <see cref="Define"/>. Looking up an unknown name
/// gives -1, an unnamed or out-of-range number gives "".
/// </summary>
public sealed class LayerTable
{
    public const int Count = 32;
    private readonly string[] names = new string[Count];

    public LayerTable()
    {
        Array.Fill(names, "");
        names[0] = "Default";
        names[1] = "Background";
        names[2] = "Effects";
        names[5] = "UI";
    }

    public int NumberOf(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return -1;
        }

        return Array.IndexOf(names, name);
    }

    public string NameOf(int layer) => (uint)layer < Count ? names[layer] : "";

    public void Define(int layer, string name)
    {
        if ((uint)layer >= Count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "rendering layers are numbered 0 to 31");
        }

        int existing = NumberOf(name);
        if (existing >= 0 && existing != layer)
        {
            throw new ArgumentException($"layer name '{name}' already names layer {existing}", nameof(name));
        }

        names[layer] = name ?? "";
    }

    /// <summary>A culling mask with the bits of the named layers; unknown names add nothing.</summary>
    public int Mask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NumberOf(n);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }
}
