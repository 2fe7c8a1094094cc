namespace ModelConverter;

/// <summary>A constant of the graph: its element type, shape and values. Float values are held as float32
/// (quantised weights are expanded on load), integer and boolean values as int32.</summary>
public sealed class ConstTensor
{
    public ConstTensor(TfDataType type, int[] shape, float[]? floats, int[]? ints)
    {
        Type = type;
        Shape = shape;
        Floats = floats;
        Ints = ints;
    }

    public TfDataType Type { get; }

    public int[] Shape { get; }

    /// <summary>The values of a float tensor, else null.</summary>
    public float[]? Floats { get; }

    /// <summary>The values of an int32 or bool tensor (bool as 0/1), else null.</summary>
    public int[]? Ints { get; }
}
