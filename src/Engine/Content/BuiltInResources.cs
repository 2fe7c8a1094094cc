using System.Reflection;

namespace Engine;

/// <summary>
/// Resources packed into the program's own assemblies, loaded by name. A built-in object template is an
/// embedded resource with the logical name "BuiltIn/&lt;name&gt;.template.json"; the assemblies loaded in the
/// process are searched in load order and the first that holds the name wins. Its components are resolved
/// among the types of the assembly that packs it, which is registered with the world for that.
/// </summary>
public static class BuiltInResources
{
    public const string Prefix = "BuiltIn/";

    /// <summary>The built-in template <paramref name="name"/>, or null when no assembly packs one.</summary>
    public static ObjectTemplate? LoadTemplate(World world, string name)
    {
        string resource = Prefix + name + BundlePacker.TemplateSuffix;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            using var stream = assembly.GetManifestResourceStream(resource);
            if (stream is null)
            {
                continue;
            }

            using var reader = new StreamReader(stream);
            world.Types.Register(assembly);
            return ObjectTemplate.Parse(name, reader.ReadToEnd());
        }

        return null;
    }
}
