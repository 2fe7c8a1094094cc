namespace Engine;

/// <summary>Audio data that cannot be read as a clip; the message names the file or asset.</summary>
public sealed class AudioDataException : Exception
{
    public AudioDataException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
