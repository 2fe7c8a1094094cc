namespace Engine;

/// <summary>
/// Hands finished pictures from a capture thread to the main thread without copying: the capture thread
/// draws into <see cref="Back"/> and publishes it, which swaps it with the waiting picture; the main thread
/// swaps the latest waiting picture into its texture. Three buffers in all (the texture's, the waiting one
/// and the one being drawn), reused for ever, so steady play allocates nothing. A picture published before
/// the main thread took the previous one replaces it (the older one is dropped, as a device drops frames).
/// </summary>
internal sealed class PictureExchange
{
    private readonly object gate = new();
    private Color32[] back;
    private Color32[] waiting;
    private bool fresh;
    private long waitingIndex;

    public PictureExchange(int pixelCount)
    {
        back = new Color32[pixelCount];
        waiting = new Color32[pixelCount];
    }

    /// <summary>The buffer the capture thread draws into (capture thread only, between publications).</summary>
    public Color32[] Back => back;

    /// <summary>Makes <see cref="Back"/> the latest picture, numbered <paramref name="index"/>.</summary>
    public void Publish(long index)
    {
        lock (gate)
        {
            (back, waiting) = (waiting, back);
            waitingIndex = index;
            fresh = true;
        }
    }

    /// <summary>When a picture was published since the last take, swaps it into <paramref name="texture"/>.</summary>
    public bool TryTake(Texture texture, out long index)
    {
        lock (gate)
        {
            index = waitingIndex;
            if (!fresh)
            {
                return false;
            }

            waiting = texture.ExchangePixels(waiting);
            fresh = false;
            return true;
        }
    }
}
