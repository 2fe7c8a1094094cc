namespace Engine;

/// <summary>
/// What a camera device takes its pictures from, opened each time a camera feed starts playing. Apart from
/// <see cref="Open"/> and <see cref="IDisposable.Dispose"/>, which run on the main thread, it is used only
/// by the feed's capture thread.
/// </summary>
public interface ICameraSource : IDisposable
{
    /// <summary>
    /// True when the device delivers pictures in its own time (<see cref="Capture"/> then waits for the next
    /// one); false when picture k is taken at k / frame rate seconds of the feed's clock and depends only on
    /// k, so a manual clock gives the same pictures every run.
    /// </summary>
    bool IsLive { get; }

    /// <summary>
    /// Gets ready to deliver pictures close to the requested size and rate (0 asks for the source's own
    /// choice) and gives the size of its own pictures; throws a <see cref="CameraException"/> when it cannot
    /// deliver any.
    /// </summary>
    (int Width, int Height) Open(int requestedWidth, int requestedHeight, int frameRate);

    /// <summary>
    /// Makes a picture of <paramref name="width"/> by <paramref name="height"/> pixels (the size the feed
    /// delivers, which the source scales its own pictures to) into <paramref name="target"/>, bottom row
    /// first. A clocked source makes picture number <paramref name="index"/>, taken <paramref name="seconds"/>
    /// after the feed started; a live source waits a short while for the device's next picture. Returns
    /// false when there is no new picture. Throws a <see cref="CameraException"/> when this picture cannot be
    /// made; a live source that throws has stopped for good.
    /// </summary>
    bool Capture(Span<Color32> target, int width, int height, long index, double seconds);
}
