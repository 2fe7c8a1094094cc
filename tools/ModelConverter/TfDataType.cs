namespace ModelConverter;

/// <summary>The element types the converter understands (<see cref="DataTypes"/> maps their names and codes).</summary>
public enum TfDataType
{
    Float,
    Int32,
    Int64,
    Bool,
    Double,
}
