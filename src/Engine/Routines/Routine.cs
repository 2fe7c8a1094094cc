using System.Collections;

namespace Engine;

/// <summary>
/// A running resumable routine: the handle that <see cref="Component.StartRoutine"/> returns. It ends when
/// its enumerator ends, when it is stopped, when its component's object becomes inactive or is destroyed, or
/// when a step throws (the exception is logged). A routine cut off before its end is disposed, so that its
/// <c>finally</c> and <c>using</c> blocks run (an open request inside it is released).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private bool stepping;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    public bool IsRunning { get; private set; } = true;

    internal object? CurrentWait { get; set; }

    internal double WaitUntilTime { get; set; }

    internal bool WaitsForEndOfFrame => CurrentWait is Wait.EndOfFrameWait;

    public void Stop()
    {
        if (!IsRunning)
        {
            return;
        }

        IsRunning = false;
        CurrentWait = null;
        if (!stepping)
        {
            DisposeStack(Owner.World);
        }

        Owner.World.Routines.Forget(this);
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Advance(World world)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            stepping = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Log.Exception(e);
                stack.Pop(); // the failed step is over; what waited on it is cut off
                End(world);
                return false;
            }
            finally
            {
                stepping = false;
            }

            if (!IsRunning)
            {
                DisposeStack(world); // stopped from inside its own step: cut off now that the step is over
                return false;
            }

            if (!more)
            {
                stack.Pop();
                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                stack.Push(nested);
                continue;
            }

            CurrentWait = yielded;
            if (yielded is SecondsWait seconds)
            {
                WaitUntilTime = (seconds.Scaled ? world.Time.SinceStart : world.Time.UnscaledSinceStart) + seconds.Duration;
            }

            return true;
        }

        End(world);
        return false;
    }

    /// <summary>Whether the current wait is over, checked once a frame after the frame hooks.</summary>
    internal bool WaitIsOver(World world) => CurrentWait switch
    {
        null => true,
        Wait.OneFrameWait => true,
        Wait.EndOfFrameWait => false,
        SecondsWait s => (s.Scaled ? world.Time.SinceStart : world.Time.UnscaledSinceStart) >= WaitUntilTime - 1e-9,
        ConditionWait c => c.WaitsUntil ? c.Condition() : !c.Condition(),
        AsyncOperation op => op.IsDone,
        Task t => t.IsCompleted,
        Routine r => !r.IsRunning,
        _ => true,
    };

    private void End(World world)
    {
        IsRunning = false;
        CurrentWait = null;
        DisposeStack(world);
    }

    private void DisposeStack(World world)
    {
        while (stack.Count > 0)
        {
            if (stack.Pop() is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception e)
                {
                    world.Log.Exception(e);
                }
            }
        }
    }
}
