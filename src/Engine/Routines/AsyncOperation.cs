namespace Engine;

/// <summary>
/// Work that completes later (a load, a request, a scene load). A routine can wait for it with
/// <c>yield return operation</c>; <see cref="Completed"/> runs on the main thread when it is done
/// (at once, if it is done already when the handler is added).
/// </summary>
public class AsyncOperation
{
    private Action<AsyncOperation>? completed;
    private volatile bool isDone;

    /// <summary>True once the work is over, whether it succeeded or not.</summary>
    public bool IsDone => isDone;

    /// <summary>From 0 to 1.</summary>
    public virtual float Progress { get; protected set; }

    public event Action<AsyncOperation> Completed
    {
        add
        {
            if (isDone)
            {
                value(this);
                return;
            }

            completed += value;
        }

        remove => completed -= value;
    }

    /// <summary>Marks the operation done and runs the completion handlers. Call on the main thread.</summary>
    protected internal void Finish()
    {
        if (isDone)
        {
            return;
        }

        Progress = 1f;
        isDone = true;
        var handlers = completed;
        completed = null;
        handlers?.Invoke(this);
    }
}
