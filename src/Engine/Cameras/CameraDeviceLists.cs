namespace Engine;

/// <summary>Ready-made device lists for the host to choose from; the default is one synthetic front camera.</summary>
public static class CameraDeviceLists
{
    public const string SyntheticFrontName = "Synthetic Front Camera";

    public const string SyntheticBackName = "Synthetic Back Camera";

    /// <summary>One front-facing synthetic camera with one figure (the default of a new world).</summary>
    public static IReadOnlyList<CameraDevice> Default() => new[] { CameraDevice.Synthetic(SyntheticFrontName, true) };

    /// <summary>One front-facing synthetic camera showing two figures.</summary>
    public static IReadOnlyList<CameraDevice> TwoFigures() => new[] { CameraDevice.Synthetic(SyntheticFrontName, true, figures: 2) };

    /// <summary>A back-facing camera only: nothing faces the user.</summary>
    public static IReadOnlyList<CameraDevice> NoFrontFacing() => new[] { CameraDevice.Synthetic(SyntheticBackName, false) };

    /// <summary>A machine without cameras.</summary>
    public static IReadOnlyList<CameraDevice> None() => Array.Empty<CameraDevice>();

    /// <summary>One front-facing camera playing the images of <paramref name="folder"/>.</summary>
    public static IReadOnlyList<CameraDevice> ImageFolder(string folder) =>
        new[] { CameraDevice.ImageFolder($"Image Folder ({Path.GetFileName(Path.TrimEndingDirectorySeparator(folder))})", true, folder) };
}
