using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Engine;

/// <summary>
/// The metadata supplement of ahead-of-time compiled players. This runtime compiles generic code when it
/// first runs, so there is nothing to supplement: <see cref="Supplement"/> only checks that the bytes are a
/// readable .NET assembly image and says what it found. Nothing is loaded.
/// </summary>
public static class AotMetadata
{
    public static AotMetadataResult Supplement(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Inspect(bytes, out _, out _);
    }

    /// <summary>Reads the image's headers and metadata tables; on <see cref="AotMetadataResult.Ok"/> also
    /// the assembly's simple name and module version id.</summary>
    internal static AotMetadataResult Inspect(byte[] bytes, out string name, out Guid moduleVersionId)
    {
        name = "";
        moduleVersionId = Guid.Empty;
        try
        {
            using var pe = new PEReader(new MemoryStream(bytes, writable: false), PEStreamOptions.PrefetchEntireImage);
            if (pe.PEHeaders.CorHeader is null || !pe.HasMetadata)
            {
                return AotMetadataResult.NotAnAssembly;
            }

            var metadata = pe.GetMetadataReader();
            if (!metadata.IsAssembly)
            {
                return AotMetadataResult.NotAnAssembly;
            }

            name = metadata.GetString(metadata.GetAssemblyDefinition().Name);
            moduleVersionId = metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
            foreach (var handle in metadata.TypeDefinitions)
            {
                var type = metadata.GetTypeDefinition(handle);
                _ = metadata.GetString(type.Namespace);
                _ = metadata.GetString(type.Name);
            }

            return AotMetadataResult.Ok;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return AotMetadataResult.BadImage;
        }
    }
}
