using System.Collections;

namespace Engine;

/// <summary>
/// A running resumable routine: the handle that <see cref="Component.StartRoutine"/> returns. It ends when
/// its enumerator ends, when it is stopped, when its component's object becomes inactive or is destroyed, or
/// when a step throws (the exception is logged).
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();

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
        stack.Clear();
        CurrentWait = null;
        Owner.World.Routines.Forget(this);
    }

    /// <summary>Runs the routine until its next wait. Returns false when it has ended.</summary>
    internal bool Advance(World world)
    {
        while (IsRunning && stack.Count > 0)
        {
            var top = stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Log.Exception(e);
                End();
                return false;
            }

            if (!IsRunning)
            {
                return false; // stopped from inside its own step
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

        End();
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

    private void End()
    {
        IsRunning = false;
        stack.Clear();
        CurrentWait = null;
    }
}
