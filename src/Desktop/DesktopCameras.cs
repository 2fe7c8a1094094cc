using Engine;

namespace Desktop;

/// <summary>
/// The desktop program's cameras: the machine's devices (webcams, then the sample camera, then the
/// synthetic one), with the camera asked for by <c>--camera</c> put first, so that it is the one the
/// camera manager opens.
/// </summary>
public static class DesktopCameras
{
    /// <summary>
    /// The device list for <paramref name="camera"/>: null keeps <paramref name="machine"/>'s order (its first
    /// is the default); a device name puts that device first; a full folder path puts an image-folder camera
    /// first; another plain name that is an existing folder counts as one. Anything else is refused with an
    /// <see cref="ArgumentException"/> naming it and the devices there are.
    /// </summary>
    public static IReadOnlyList<CameraDevice> Choose(string? camera, IReadOnlyList<CameraDevice> machine)
    {
        if (camera is null)
        {
            return machine;
        }

        if (machine.FirstOrDefault(d => d.Name == camera) is { } named)
        {
            return machine.Where(d => d != named).Prepend(named).ToArray();
        }

        if (Path.IsPathFullyQualified(camera) || Directory.Exists(camera))
        {
            string folder = Path.GetFullPath(camera);
            if (!Directory.Exists(folder))
            {
                throw new ArgumentException($"--camera: the folder '{LogText.Escape(folder)}' does not exist");
            }

            return machine.Prepend(CameraDeviceLists.ImageFolder(folder)[0]).ToArray();
        }

        throw new ArgumentException($"--camera: there is no camera named '{LogText.Escape(camera)}'; the cameras are: {string.Join(", ", machine.Select(d => $"'{LogText.Escape(d.Name)}'"))}");
    }

    /// <summary>The lines of <c>--list-cameras</c>: one camera a line, the default marked.</summary>
    public static IEnumerable<string> Describe(IReadOnlyList<CameraDevice> machine) =>
        machine.Select((d, i) => i == 0 ? $"{LogText.Escape(d.Name)} (default)" : LogText.Escape(d.Name));
}
