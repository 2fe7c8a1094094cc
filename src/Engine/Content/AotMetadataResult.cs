namespace Engine;

/// <summary>What <see cref="AotMetadata.Supplement"/> found in the bytes.</summary>
public enum AotMetadataResult
{
    /// <summary>A readable .NET assembly image.</summary>
    Ok = 0,

    /// <summary>A readable image, but not a .NET assembly: native code, or a module without an assembly manifest.</summary>
    NotAnAssembly = 1,

    /// <summary>Not an executable image at all, or one whose headers or metadata are damaged.</summary>
    BadImage = 2,
}
