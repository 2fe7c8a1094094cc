namespace ModelConverter;

/// <summary>How one op of the graph format converts: the attributes it knows (any other attribute on a node of
/// this op is refused) and the conversion itself.</summary>
public sealed class OpRule
{
    public OpRule(IEnumerable<string> attributes, Action<ConversionContext> convert)
    {
        Attributes = attributes.ToHashSet(StringComparer.Ordinal);
        Convert = convert;
    }

    public IReadOnlySet<string> Attributes { get; }

    public Action<ConversionContext> Convert { get; }
}
