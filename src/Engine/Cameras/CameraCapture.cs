using System.Diagnostics;

namespace Engine;

/// <summary>
/// The capture thread of one playing camera feed: it makes the source's pictures at the feed's size into
/// the feed's <see cref="PictureExchange"/>. A live source is read as fast as it delivers. A clocked source
/// makes picture k at (k + 1) / rate seconds after the start by its own stopwatch, skipping pictures it is
/// late for; when the feed is paced by the main loop (a manual clock), the thread instead makes exactly the
/// picture the main thread asks for with <see cref="Request"/>, which waits for it, so tests get the same
/// pictures in the same frames every run; the main thread asks for the next picture ahead
/// (<see cref="Prefetch"/>), so that it is usually made before it is due. A live source that fails ends the thread and leaves
/// <see cref="Failure"/> set; the feed stops on its next step.
/// </summary>
internal sealed class CameraCapture : IDisposable
{
    /// <summary>How long <see cref="Dispose"/> waits for the thread (a live source waits at most a short while per call).</summary>
    private static readonly TimeSpan JoinTimeout = TimeSpan.FromSeconds(5);

    private readonly ICameraSource source;
    private readonly string deviceName;
    private readonly EngineLog log;
    private readonly int width;
    private readonly int height;
    private readonly int frameRate;
    private readonly bool paced;
    private readonly Thread thread;
    private readonly object gate = new();
    private long requested = -1;
    private long handled = -1;
    private bool stopping;
    private bool ended;
    private volatile string? failure;

    public CameraCapture(ICameraSource source, string deviceName, int width, int height, int frameRate, bool paced, EngineLog log)
    {
        this.source = source;
        this.deviceName = deviceName;
        this.log = log;
        this.width = width;
        this.height = height;
        this.frameRate = frameRate;
        this.paced = paced && !source.IsLive;
        Exchange = new PictureExchange(width * height);
        thread = new Thread(Run) { IsBackground = true, Name = $"camera {deviceName}" };
        thread.Start();
    }

    public PictureExchange Exchange { get; }

    /// <summary>Whether the main thread drives the picture numbers (see <see cref="Request"/>).</summary>
    public bool IsPaced => paced;

    /// <summary>Why the source stopped delivering; null while it works.</summary>
    public string? Failure => failure;

    /// <summary>
    /// Paced feeds only: asks for picture <paramref name="index"/> and waits until the thread has made it
    /// (or skipped it). False when it did not answer in time or has ended.
    /// </summary>
    public bool Request(long index, TimeSpan timeout)
    {
        long start = Stopwatch.GetTimestamp();
        lock (gate)
        {
            requested = Math.Max(requested, index);
            Monitor.PulseAll(gate);
            while (handled < index && !ended)
            {
                var left = timeout - Stopwatch.GetElapsedTime(start);
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left))
                {
                    return handled >= index;
                }
            }

            return handled >= index;
        }
    }

    /// <summary>
    /// Paced feeds only: asks for picture <paramref name="index"/> without waiting, so that the thread makes
    /// it while the main thread goes on and a later <see cref="Request"/> for it finds it made.
    /// </summary>
    public void Prefetch(long index)
    {
        lock (gate)
        {
            if (index > requested)
            {
                requested = index;
                Monitor.PulseAll(gate);
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }

        if (thread != Thread.CurrentThread && !thread.Join(JoinTimeout))
        {
            log.Warning($"the camera '{LogText.Escape(deviceName)}' did not end its capture thread in time");
        }
    }

    private void Run()
    {
        var clock = Stopwatch.StartNew();
        long next = 0;
        try
        {
            while (NextIndex(clock, next) is long index)
            {
                bool made;
                try
                {
                    made = source.Capture(Exchange.Back, width, height, index, (double)index / frameRate);
                }
                catch (CameraException e) when (!source.IsLive)
                {
                    log.Error($"the camera '{LogText.Escape(deviceName)}' skipped a picture: {LogText.Escape(e.Message)}");
                    made = false;
                }

                if (made)
                {
                    Exchange.CopyBack();
                    Exchange.Publish(index);
                }

                if (made || !source.IsLive)
                {
                    next = index + 1;
                }

                lock (gate)
                {
                    handled = index;
                    Monitor.PulseAll(gate);
                }
            }
        }
        catch (Exception e)
        {
            // A live device that failed (or a source with a fault of its own): the feed stops on its next step.
            failure = e is CameraException ? e.Message : $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            lock (gate)
            {
                ended = true;
                Monitor.PulseAll(gate);
            }
        }
    }

    /// <summary>The number of the next picture to make, waiting until it is due; null once stopping.</summary>
    private long? NextIndex(Stopwatch clock, long next)
    {
        lock (gate)
        {
            if (paced)
            {
                while (!stopping && requested <= handled)
                {
                    Monitor.Wait(gate);
                }

                return stopping ? null : requested;
            }

            if (source.IsLive)
            {
                return stopping ? null : next;
            }

            while (!stopping)
            {
                double wait = ((next + 1.0) / frameRate) - clock.Elapsed.TotalSeconds;
                if (wait <= 0)
                {
                    long due = (long)Math.Floor((clock.Elapsed.TotalSeconds * frameRate) + 1e-6) - 1;
                    return Math.Max(next, due); // pictures missed by a slow source are skipped, as a device drops them
                }

                Monitor.Wait(gate, TimeSpan.FromSeconds(wait));
            }

            return null;
        }
    }
}
