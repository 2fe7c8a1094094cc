/*
 * Checks that layer names and numbers map both ways in a LayerTable, and that Define and Mask
 * follow the same mapping.
 */
using Engine;

namespace Tests.Rendering;

public class LayerTests
{
    [Theory]
    [InlineData("Default", 0)]
    [InlineData("UI", 5)]
    [InlineData("Effects", 2)]
    [InlineData("spare2", -1)]
    [InlineData("default", -1)]
    [InlineData("", -1)]
    public void Layers_are_found_by_name_and_unknown_names_give_minus_one(string name, int layer) =>
        Assert.Equal(layer, new LayerTable().NumberOf(name));

    [Theory]
    [InlineData(0, "Default")]
    [InlineData(5, "UI")]
    [InlineData(7, "")]
    [InlineData(32, "")]
    [InlineData(-1, "")]
    public void Layers_are_named_by_number_and_unnamed_ones_give_empty(int layer, string name) =>
        Assert.Equal(name, new LayerTable().NameOf(layer));

    [Fact]
    public void A_defined_layer_is_found_both_ways_and_counts_in_masks()
    {
        var layers = new LayerTable();
        layers.Define(8, "spare2");

        Assert.Equal(8, layers.NumberOf("spare2"));
        Assert.Equal("spare2", layers.NameOf(8));
        // 257 in all: bit 8 for "spare2" and bit 0 for "Default". The unknown "nothing" adds no
        // bit, although NumberOf gives -1 for such a name.
        Assert.Equal((1 << 8) | 1, layers.Mask("spare2", "Default", "nothing"));
        // A name belongs to one number, so a second definition throws even though layer 9 itself
        // is free.
        Assert.Throws<ArgumentException>(() => layers.Define(9, "spare2"));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Define(32, "x"));
    }
}
