namespace Engine;

/// <summary>What a camera device draws its pictures from, opened each time a camera feed starts playing.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>
    /// Gets ready to deliver pictures close to the requested size and gives the size it delivers; throws a
    /// <see cref="CameraException"/> when it cannot deliver any.
    /// </summary>
    (int Width, int Height) Open(int requestedWidth, int requestedHeight);

    /// <summary>
    /// Draws picture number <paramref name="index"/> (0 first), taken <paramref name="seconds"/> after the
    /// feed started, into <paramref name="target"/>, bottom row first, resizing it when the picture's size
    /// differs. Returns false when there is no new picture (the texture is then left as it was).
    /// </summary>
    bool Draw(Texture target, long index, double seconds);
}
