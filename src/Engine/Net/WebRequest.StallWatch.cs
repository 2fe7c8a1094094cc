using System.Diagnostics;

namespace Engine;

/// <summary>The stall time-out: the time of the last arrival and the watch that ends a quiet transfer.</summary>
public sealed partial class WebRequest
{
    /// <summary>Something arrived: the stall time-out counts again from now.</summary>
    private void Progressed() => Volatile.Write(ref lastArrival, Stopwatch.GetTimestamp());

    private string StalledError() =>
        $"nothing arrived from the server for {stallTimeout!.Value.TotalSeconds.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s (after {DownloadedBytes} bytes of the body)";

    /// <summary>
    /// Cancels the transfer once nothing has arrived for the stall time-out. The quiet time is measured with
    /// <see cref="Stopwatch"/> from the last arrival, not left to the timer, whose coarse ticks can fire a
    /// little early: a request reported as stalled for a time was quiet for at least that time.
    /// </summary>
    private sealed class StallWatch : IDisposable
    {
        private static readonly TimeSpan Tick = TimeSpan.FromMilliseconds(1);

        private readonly WebRequest request;
        private readonly CancellationTokenSource stall;
        private readonly TimeSpan limit;
        private readonly Timer timer;

        public StallWatch(WebRequest request, CancellationTokenSource stall, TimeSpan limit)
        {
            this.request = request;
            this.stall = stall;
            this.limit = limit;
            request.Progressed();
            timer = new Timer(_ => Check(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            timer.Change(limit, Timeout.InfiniteTimeSpan);
        }

        public void Dispose() => timer.Dispose();

        private void Check()
        {
            TimeSpan quiet = Stopwatch.GetElapsedTime(Volatile.Read(ref request.lastArrival));
            try
            {
                if (quiet >= limit)
                {
                    stall.Cancel();
                }
                else
                {
                    timer.Change(limit - quiet + Tick, Timeout.InfiniteTimeSpan);
                }
            }
            catch (ObjectDisposedException)
            {
                // The transfer has ended meanwhile.
            }
        }
    }
}
