namespace Engine;

/// <summary>
/// Ready-made device lists for the host to choose from. A new world has one synthetic front camera (tests
/// rely on its known figures); the desktop program lists the machine's devices with <see cref="Machine"/>.
/// </summary>
public static class CameraDeviceLists
{
    public const string SyntheticFrontName = "Synthetic Front Camera";

    public const string SyntheticBackName = "Synthetic Back Camera";

    public const string SampleName = "Sample Camera";

    /// <summary>Where the sample camera's photos are shipped: <c>photos</c> in the read-only assets.</summary>
    public static string SamplePhotos(Folders folders) => Path.Combine(folders.Assets, "photos");

    /// <summary>
    /// This machine's cameras, all front-facing: the V4L2 capture devices under <paramref name="deviceFolder"/>
    /// in order, then the sample camera (the photos in <paramref name="photoFolder"/>), then the synthetic
    /// one. The first is the default: the first real device when there is one, else the sample camera.
    /// </summary>
    public static IReadOnlyList<CameraDevice> Machine(EngineLog log, string photoFolder, string deviceFolder = "/dev") =>
        V4l2Camera.List(log, deviceFolder)
            .Append(CameraDevice.Sample(SampleName, true, photoFolder))
            .Append(CameraDevice.Synthetic(SyntheticFrontName, true))
            .ToArray();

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
