namespace Engine;

/// <summary>
/// One entry of the camera device list: its name, whether it faces the user, and how to open its source.
/// </summary>
public sealed class CameraDevice
{
    private readonly Func<ICameraSource> openSource;

    public CameraDevice(string name, bool isFrontFacing, Func<ICameraSource> openSource)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        IsFrontFacing = isFrontFacing;
        this.openSource = openSource;
    }

    public string Name { get; }

    public bool IsFrontFacing { get; }

    /// <summary>A device showing moving stick figures (1 or 2).</summary>
    public static CameraDevice Synthetic(string name, bool isFrontFacing, int figures = 1) =>
        new(name, isFrontFacing, () => new SyntheticCameraSource(figures));

    /// <summary>A device playing the PNG and JPEG images of a folder, in name order, looped.</summary>
    public static CameraDevice ImageFolder(string name, bool isFrontFacing, string folder) =>
        new(name, isFrontFacing, () => new ImageSequenceSource(folder));

    /// <summary>A device showing the photos of people in <paramref name="folder"/>, drifting (the sample camera).</summary>
    public static CameraDevice Sample(string name, bool isFrontFacing, string folder) =>
        new(name, isFrontFacing, () => new SampleCameraSource(folder));

    public ICameraSource OpenSource() => openSource();

    public override string ToString() => IsFrontFacing ? $"{Name} (front)" : Name;
}
