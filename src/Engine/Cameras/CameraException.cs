namespace Engine;

/// <summary>A camera source that cannot deliver pictures (a missing folder, a folder without images).</summary>
public sealed class CameraException : Exception
{
    public CameraException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
