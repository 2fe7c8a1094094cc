/*
 * Loads a template by name from an assembly's packed resources, clones it into a TestWorld and
 * checks that the clone carries the packed component values.
 */
using Tests;

namespace Engine.Tests.Content;

public sealed class BuiltInProbe : Component
{
    public string Label = "";
}

public sealed class BuiltInResourcesTests : IDisposable
{
    private readonly TestWorld t = new();

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_template_packed_into_an_assembly_loads_by_name_with_its_components()
    {
        var template = BuiltInResources.LoadTemplate(t.World, "Probe")!;

        var clone = t.World.Clone(template);

        Assert.Equal("Probe(Clone)", clone.Name);
        // Label starts empty, so "packed" can only come from the template.
        Assert.Equal("packed", clone.GetComponent<BuiltInProbe>()!.Label);
        Assert.Null(BuiltInResources.LoadTemplate(t.World, "Nothing"));
    }
}
