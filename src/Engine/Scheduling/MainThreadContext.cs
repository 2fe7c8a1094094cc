namespace Engine;

/// <summary>
/// A synchronisation context over the main-thread scheduler: an <c>await</c> that started on the main
/// thread continues there, in a later frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly MainThreadScheduler scheduler;

    public MainThreadContext(MainThreadScheduler scheduler)
    {
        this.scheduler = scheduler;
    }

    public override void Post(SendOrPostCallback d, object? state) => scheduler.Post(d, state);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (scheduler.IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        scheduler.Post(() =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        });
        done.Wait();
        if (failure is not null)
        {
            throw new AggregateException(failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;
}
