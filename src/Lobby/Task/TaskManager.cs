using System.Collections;
using Data;
using Engine;

namespace Helper;

/// <summary>
/// The runner of <see cref="Task"/> routines: the component of the scene object "TaskManager" (added to it
/// when it has none). <see cref="singleton"/> is the runner in use, looked up again once it was destroyed.
/// Its routines end with its object, without reporting <see cref="TaskState.Finished"/>.
/// </summary>
internal sealed class TaskManager : Component
{
    /// <summary>The name of the scene object that carries the runner.</summary>
    public const string ObjectName = "TaskManager";

    /// <summary>The runner in use; null (or destroyed) until the next task is created.</summary>
    internal static TaskManager? singleton;

    /// <summary>A state for <paramref name="coroutine"/>, on the runner of the active object "TaskManager".</summary>
    public static TaskState CreateTask(IEnumerator? coroutine)
    {
        if (singleton is null || singleton.IsDestroyed)
        {
            var host = World.Current.FindObject(ObjectName)
                       ?? throw new InvalidOperationException($"no active scene object named \"{ObjectName}\" runs tasks");
            singleton = host.GetOrAddComponent<TaskManager>();
        }

        return new TaskState(coroutine);
    }

    /// <summary>
    /// Runs <paramref name="ac"/> later as a task: type 0 after ceil(<paramref name="time"/>) end-of-frame waits
    /// (none for a time of 0 or less), type 1 after <paramref name="time"/> seconds of game time; any other
    /// type logs "参数传递错误" and runs nothing.
    /// </summary>
    public static void delayedExecution(Action ac, int type = 0, float time = 1.0f)
    {
        switch (type)
        {
            case 0:
                _ = new Task(AfterEndsOfFrame(ac, time));
                break;
            case 1:
                _ = new Task(AfterSeconds(ac, time));
                break;
            default:
                D.Log("参数传递错误");
                break;
        }
    }

    protected override void OnQuit() => World.Destroy(SceneObject);

    private static IEnumerator AfterEndsOfFrame(Action ac, float time)
    {
        for (int waits = 0; time > waits; waits++)
        {
            yield return Wait.EndOfFrame;
        }

        ac();
    }

    private static IEnumerator AfterSeconds(Action ac, float time)
    {
        yield return Wait.Seconds(time);
        ac();
    }

    /// <summary>
    /// One routine and its flags. <see cref="Start"/> runs a wrapper on the runner: one frame's wait, then,
    /// while running, one step of the routine per wait it yields (a frame per check while paused); at the
    /// end <see cref="Finished"/> with the stopped flag.
    /// </summary>
    public sealed class TaskState
    {
        internal IEnumerator? coroutine;
        internal bool running;
        internal bool paused;
        internal bool stopped;

        internal TaskState(IEnumerator? c)
        {
            coroutine = c;
        }

        public delegate void FinishedHandler(bool manual);

        public event FinishedHandler? Finished;

        public bool Running => running;

        public bool Paused => paused;

        /// <summary>Starts one more wrapper over the routine; neither a running wrapper nor the stopped flag is checked.</summary>
        public void Start()
        {
            running = true;
            singleton!.StartRoutine(CallWrapper());
        }

        public void Stop()
        {
            stopped = true;
            running = false;
        }

        public void Pause() => paused = true;

        public void Unpause() => paused = false;

        private IEnumerator CallWrapper()
        {
            yield return null;
            var e = coroutine;
            while (running)
            {
                if (paused)
                {
                    yield return null;
                }
                else if (e is not null && e.MoveNext())
                {
                    yield return e.Current;
                }
                else
                {
                    running = false;
                }
            }

            Finished?.Invoke(stopped);
        }
    }
}
