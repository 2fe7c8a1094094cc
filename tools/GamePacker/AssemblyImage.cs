using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace GamePacker;

/// <summary>
/// The metadata of a .NET assembly file, read without loading it: its simple name and, for each type it
/// defines, the names a scene document can give it and the type it derives from. Nothing of the assembly runs.
/// </summary>
public sealed class AssemblyImage
{
    private AssemblyImage(string name, IReadOnlyList<DefinedType> types)
    {
        Name = name;
        Types = types;
    }

    /// <summary>A type of the assembly: its full name as reflection writes it (nested types after a '+'), its
    /// own name, whether it can be created (neither abstract, an interface nor a generic definition), and the
    /// assembly and full name of its base type (of the generic definition, for a constructed base).</summary>
    public sealed record DefinedType(string FullName, string Name, bool Concrete, TypeKey? Base);

    /// <summary>A type by the simple name of its assembly and its full name.</summary>
    public readonly record struct TypeKey(string Assembly, string FullName)
    {
        public bool Equals(TypeKey other) =>
            string.Equals(Assembly, other.Assembly, StringComparison.OrdinalIgnoreCase) && FullName == other.FullName;

        public override int GetHashCode() => HashCode.Combine(StringComparer.OrdinalIgnoreCase.GetHashCode(Assembly), FullName);
    }

    /// <summary>The assembly's simple name.</summary>
    public string Name { get; }

    public IReadOnlyList<DefinedType> Types { get; }

    /// <summary>Reads the image; null, with the reason in <paramref name="problem"/>, when the bytes are not a
    /// .NET assembly with readable metadata.</summary>
    public static AssemblyImage? Read(byte[] bytes, out string problem)
    {
        problem = "";
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false), PEStreamOptions.PrefetchEntireImage);
            if (pe.PEHeaders.CorHeader is null || !pe.HasMetadata)
            {
                problem = "it has no .NET metadata";
                return null;
            }

            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                problem = "it has no assembly definition (a module without an assembly manifest)";
                return null;
            }

            string name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            var types = metadata.TypeDefinitions.Select(handle =>
            {
                var type = metadata.GetTypeDefinition(handle);
                bool concrete = (type.Attributes & TypeAttributes.Abstract) == 0 && type.GetGenericParameters().Count == 0;
                return new DefinedType(FullName(metadata, handle), metadata.GetString(type.Name), concrete, KeyOf(metadata, name, type.BaseType, 0));
            }).ToArray();
            return new AssemblyImage(name, types);
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            problem = "its image cannot be read (" + e.Message.TrimEnd('.') + ")";
            return null;
        }
    }

    private static string FullName(MetadataReader metadata, TypeDefinitionHandle handle)
    {
        var type = metadata.GetTypeDefinition(handle);
        string name = metadata.GetString(type.Name);
        var declaring = type.GetDeclaringType();
        if (!declaring.IsNil)
        {
            return FullName(metadata, declaring) + "+" + name;
        }

        string ns = metadata.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static TypeKey? KeyOf(MetadataReader metadata, string assembly, EntityHandle handle, int depth)
    {
        if (handle.IsNil || depth > 16)
        {
            return null;
        }

        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                return new TypeKey(assembly, FullName(metadata, (TypeDefinitionHandle)handle));
            case HandleKind.TypeReference:
                var reference = metadata.GetTypeReference((TypeReferenceHandle)handle);
                string name = metadata.GetString(reference.Name);
                string ns = metadata.GetString(reference.Namespace);
                var scope = reference.ResolutionScope;
                if (scope.Kind == HandleKind.TypeReference)
                {
                    return KeyOf(metadata, assembly, (TypeReferenceHandle)scope, depth + 1) is { } outer
                        ? new TypeKey(outer.Assembly, outer.FullName + "+" + name)
                        : null;
                }

                string owner = scope.Kind == HandleKind.AssemblyReference
                    ? metadata.GetString(metadata.GetAssemblyReference((AssemblyReferenceHandle)scope).Name)
                    : assembly;
                return new TypeKey(owner, ns.Length == 0 ? name : ns + "." + name);
            case HandleKind.TypeSpecification:
                // A constructed generic base: the signature starts with GENERICINST, CLASS or VALUETYPE, then the definition.
                var signature = metadata.GetBlobReader(metadata.GetTypeSpecification((TypeSpecificationHandle)handle).Signature);
                if (signature.ReadSignatureTypeCode() != SignatureTypeCode.GenericTypeInstance)
                {
                    return null;
                }

                signature.ReadSignatureTypeCode();
                return KeyOf(metadata, assembly, signature.ReadTypeHandle(), depth + 1);
            default:
                return null;
        }
    }
}
