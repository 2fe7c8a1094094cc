namespace ModelConverter;

/// <summary>A graph output as the model's signature gives it: the tensor reference, its element type and its
/// shape (-1 for a size the signature leaves open).</summary>
public sealed record SignatureTensor(string Tensor, TfDataType Type, long[] Shape);
