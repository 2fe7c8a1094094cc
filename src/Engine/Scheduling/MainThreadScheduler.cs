using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Work for the main thread. <see cref="Post"/> is safe from any thread; the main loop runs what was posted
/// once a frame, at the start of the frame, in posting order. Work posted while the queue runs waits for the
/// next frame, so a continuation never runs in the frame that posted it.
/// </summary>
public sealed class MainThreadScheduler
{
    private readonly ConcurrentQueue<WorkItem> queue = new();
    private readonly EngineLog log;
    private int mainThreadId;

    public MainThreadScheduler(EngineLog log)
    {
        this.log = log;
        mainThreadId = Environment.CurrentManagedThreadId;
    }

    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    public int Pending => queue.Count;

    /// <summary>Makes the calling thread the main thread (the host calls this before its loop).</summary>
    public void BindToCurrentThread() => mainThreadId = Environment.CurrentManagedThreadId;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(new WorkItem(work, null, null));
    }

    /// <summary>Posts a callback with its state without a closure (the synchronisation context's path).</summary>
    public void Post(SendOrPostCallback callback, object? state)
    {
        ArgumentNullException.ThrowIfNull(callback);
        queue.Enqueue(new WorkItem(null, callback, state));
    }

    /// <summary>Runs what was posted before this call; returns how many items ran.</summary>
    public int RunPending()
    {
        int count = queue.Count;
        int ran = 0;
        for (int i = 0; i < count && queue.TryDequeue(out var item); i++)
        {
            ran++;
            try
            {
                if (item.Work is not null)
                {
                    item.Work();
                }
                else
                {
                    item.Callback!(item.State);
                }
            }
            catch (Exception e)
            {
                log.Exception(e);
            }
        }

        return ran;
    }

    [System.Diagnostics.Conditional("DEBUG")]
    public void EnsureMainThread()
    {
        if (!IsMainThread)
        {
            throw new InvalidOperationException("this must run on the main thread");
        }
    }

    private readonly record struct WorkItem(Action? Work, SendOrPostCallback? Callback, object? State);
}
