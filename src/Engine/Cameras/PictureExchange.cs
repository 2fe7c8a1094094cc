namespace Engine;

/// <summary>
/// Hands finished pictures from a capture thread to the main thread without copying: the capture thread
/// draws into <see cref="Back"/> and publishes it, which swaps it with the waiting picture; the main thread
/// swaps the latest waiting picture into its texture. Three buffers in all (the texture's, the waiting one
/// and the one being drawn), reused for ever, so steady play allocates nothing. A picture published before
/// the main thread took the previous one replaces it (the older one is dropped, as a device drops frames).
/// <para>
/// Once the main thread has asked for copies (<see cref="TryTakeCopy"/>), the capture thread also copies each
/// picture before it publishes it, and the copy travels with its picture: the main thread can swap the copy
/// of the picture it took last into a second texture. Three more buffers, reused for ever as well.
/// </para>
/// </summary>
internal sealed class PictureExchange
{
    private readonly object gate = new();
    private readonly int pixelCount;
    private Color32[] back;
    private Color32[] waiting;
    private bool fresh;
    private long waitingIndex;

    // The copies: drawn by the capture thread (copyBack), waiting with the waiting picture, and the copy of
    // the picture the main thread took last (main thread only, swapped under the gate at a take).
    private volatile bool copiesWanted;
    private Color32[]? copyBack;
    private Color32[]? copyWaiting;
    private Color32[]? copyTaken;
    private bool copyBackMade;
    private bool copyWaitingMade;
    private bool copyTakenReady;

    public PictureExchange(int pixelCount)
    {
        this.pixelCount = pixelCount;
        back = new Color32[pixelCount];
        waiting = new Color32[pixelCount];
    }

    /// <summary>The buffer the capture thread draws into (capture thread only, between publications).</summary>
    public Color32[] Back => back;

    /// <summary>
    /// Capture thread, after drawing <see cref="Back"/> and before publishing it: copies it when copies have
    /// been asked for, so that the copy is published with it.
    /// </summary>
    public void CopyBack()
    {
        if (copiesWanted && copyBack is { } copy)
        {
            back.AsSpan().CopyTo(copy);
            copyBackMade = true;
        }
    }

    /// <summary>Makes <see cref="Back"/> the latest picture, numbered <paramref name="index"/>.</summary>
    public void Publish(long index)
    {
        lock (gate)
        {
            (back, waiting) = (waiting, back);
            (copyBack, copyWaiting) = (copyWaiting, copyBack);
            copyWaitingMade = copyBackMade;
            copyBackMade = false;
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
            (copyTaken, copyWaiting) = (copyWaiting, copyTaken);
            copyTakenReady = copyWaitingMade;
            copyWaitingMade = false;
            fresh = false;
            return true;
        }
    }

    /// <summary>
    /// Main thread: swaps the capture thread's copy of the picture taken last into <paramref name="texture"/>
    /// (of the pictures' size), once; false when there is none (copies had not been asked for when it was
    /// made, or it has been taken already). The first call asks for copies of the pictures to come.
    /// </summary>
    public bool TryTakeCopy(Texture texture)
    {
        if (texture.Pixels.Length != pixelCount)
        {
            return false;
        }

        if (!copiesWanted)
        {
            lock (gate)
            {
                copyBack ??= new Color32[pixelCount];
                copyWaiting ??= new Color32[pixelCount];
                copyTaken ??= new Color32[pixelCount];
                copiesWanted = true;
            }

            return false;
        }

        if (!copyTakenReady || copyTaken is null)
        {
            return false;
        }

        copyTaken = texture.ExchangePixels(copyTaken);
        copyTakenReady = false;
        return true;
    }
}
