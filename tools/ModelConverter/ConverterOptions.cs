namespace ModelConverter;

/// <summary>How to fix the graph's input: the image height and width for an input whose spatial sizes the model
/// leaves open (null: <see cref="DefaultSize"/>). A model with fixed sizes keeps them; asking for other sizes is
/// refused. <see cref="KeepOpen"/> leaves open sizes open, for the runtime to take the size of each input it is
/// given.</summary>
public sealed record ConverterOptions(int? Height = null, int? Width = null, bool KeepOpen = false)
{
    public const int DefaultSize = 256;

    public const string InputName = "input";

    public const string OutputName = "output";

    public const int Opset = 17;
}
