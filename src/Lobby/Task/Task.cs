using System.Collections;

namespace Helper;

/// <summary>
/// The handle of one resumable routine run by the scene object "TaskManager", so that plain objects can run
/// routines too: it can be paused, resumed and stopped, and reports through <see cref="Finished"/> when the
/// routine ran to its end (<c>manual</c> false) or was stopped (<c>manual</c> true).
/// </summary>
public class Task
{
    /// <summary>The state this handle drives.</summary>
    internal TaskManager.TaskState task;

    /// <summary>Creates the state of <paramref name="c"/> on the runner and, unless told otherwise, starts it
    /// (its first step comes one frame later). Fails when the scene holds no active object "TaskManager".</summary>
    public Task(IEnumerator? c, bool autoStart = true)
    {
        task = TaskManager.CreateTask(c);
        task.Finished += TaskFinished;
        if (autoStart)
        {
            Start();
        }
    }

    public delegate void FinishedHandler(bool manual);

    public event FinishedHandler? Finished;

    public bool Running => task.Running;

    public bool Paused => task.Paused;

    public void Start() => task.Start();

    /// <summary>Takes effect at the next step: a wait in progress completes first, the routine is not stepped again.</summary>
    public void Stop() => task.Stop();

    public void Pause() => task.Pause();

    public void Unpause() => task.Unpause();

    private void TaskFinished(bool manual) => Finished?.Invoke(manual);
}
