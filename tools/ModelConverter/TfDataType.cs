namespace ModelConverter;

/// <summary>The element types the converter understands, with their graph-file and ONNX codes.</summary>
public enum TfDataType
{
    Float,
    Int32,
    Int64,
    Bool,
    Double,
}
