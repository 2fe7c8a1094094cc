namespace ModelConverter;

/// <summary>Maps element type names of the graph files and of the weight manifest to <see cref="TfDataType"/>,
/// and <see cref="TfDataType"/> to ONNX element type codes.</summary>
public static class DataTypes
{
    /// <summary>A graph attribute type such as <c>DT_FLOAT</c>.</summary>
    public static TfDataType FromGraphName(string name, string where) => name switch
    {
        "DT_FLOAT" => TfDataType.Float,
        "DT_INT32" => TfDataType.Int32,
        "DT_INT64" => TfDataType.Int64,
        "DT_BOOL" => TfDataType.Bool,
        "DT_DOUBLE" => TfDataType.Double,
        _ => throw new ConversionException($"{where}: element type {name} is not supported"),
    };

    /// <summary>A weight manifest type such as <c>float32</c>.</summary>
    public static TfDataType FromManifestName(string name, string where) => name switch
    {
        "float32" => TfDataType.Float,
        "int32" => TfDataType.Int32,
        "bool" => TfDataType.Bool,
        _ => throw new ConversionException($"{where}: weight type {name} is not supported"),
    };

    /// <summary>The ONNX <c>TensorProto.DataType</c> code.</summary>
    public static int OnnxCode(TfDataType type) => type switch
    {
        TfDataType.Float => 1,
        TfDataType.Int32 => 6,
        TfDataType.Int64 => 7,
        TfDataType.Bool => 9,
        TfDataType.Double => 11,
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };
}
