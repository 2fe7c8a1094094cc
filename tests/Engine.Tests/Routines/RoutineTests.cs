/*
 * Checks when routines, delayed calls and posted work run relative to the frames of a world. Each
 * test starts work on a component, steps the world by frames of 0.1 seconds, and reads what was
 * done from the journal or from captured local variables. The routines are local iterator
 * functions, so they share these variables with the test body. Two small nested classes give the
 * tests an operation they can finish by hand and a component with a method to call by name.
 */
using System.Collections;
using Engine;
using Tests;

namespace Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly TestWorld t = new(step: 0.1);
    private readonly List<string> journal = new();
    private readonly Recorder host;

    public RoutineTests()
    {
        // The routines belong to this component, so deactivating or destroying its object ends
        // them. xUnit builds a new instance of the class for each test case, which gives each its
        // own world and an empty journal.
        host = t.World.CreateObject("host").AddComponent<Recorder>();
    }

    public void Dispose() => t.Dispose();

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_resumes_once_a_frame()
    {
        host.StartRoutine(Steps());
        // No frame has run yet: StartRoutine itself carries the iterator to its first yield.
        Assert.Equal(new[] { "a" }, journal);
        t.Frames(1);
        Assert.Equal(new[] { "a", "b" }, journal);
        t.Frames(1);
        Assert.Equal(new[] { "a", "b", "c" }, journal);

        IEnumerator Steps()
        {
            journal.Add("a");
            yield return null;
            journal.Add("b");
            yield return Wait.OneFrame;
            journal.Add("c");
        }
    }

    /// <summary>
    /// One scaled second at scale 0.5 takes two seconds of run time, so the wait is still open at
    /// 1.9.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0, 0.9)]
    [InlineData(0.5f, 2.0, 1.9)]
    public void Waiting_seconds_follows_the_time_scale(float scale, double doneAfter, double notYet)
    {
        t.World.Time.Scale = scale;
        bool done = false;
        host.StartRoutine(WaitOneSecond());
        t.RunFor(notYet);
        Assert.False(done);
        // This comes to 0.2 seconds, two frames: one reaches the due time and the other leaves
        // room for rounding in the summed steps.
        t.RunFor(doneAfter - notYet + 0.1);
        Assert.True(done);

        IEnumerator WaitOneSecond()
        {
            yield return Wait.Seconds(1f);
            done = true;
        }
    }

    [Fact]
    public void Scaled_waits_stop_at_time_scale_zero_and_real_waits_go_on()
    {
        t.World.Time.Scale = 0;
        bool scaled = false, real = false;
        // The local function Wait hides the type of that name in expressions here, so the type
        // needs its namespace in front.
        host.StartRoutine(Wait(Engine.Wait.Seconds(0.5f), () => scaled = true));
        host.StartRoutine(Wait(Engine.Wait.RealSeconds(0.5f), () => real = true));
        // Ten times the wait, so the scaled one is held by the stopped clock and not by too short
        // a run.
        t.RunFor(5);
        Assert.False(scaled);
        Assert.True(real);

        static IEnumerator Wait(Wait wait, Action then)
        {
            yield return wait;
            then();
        }
    }

    /// <summary>
    /// Yielding an enumerator runs it as a nested routine, and the outer one goes on only when the
    /// nested one has ended. The flag, the operation and the end of the frame then each hold back
    /// one journal entry.
    /// </summary>
    [Fact]
    public void Conditions_operations_nested_routines_and_the_end_of_frame()
    {
        bool flag = false;
        var op = new TestOperation();
        host.StartRoutine(Body());
        t.Frames(3);
        Assert.Equal(new[] { "nested start" }, journal);
        flag = true;
        // One frame is enough for the condition to pass, the nested routine to end and the outer
        // one to write its next entry.
        t.Frames(1);
        Assert.Equal(new[] { "nested start", "condition" }, journal);
        t.Frames(3);
        op.Done();
        // Both remaining entries come from this frame: the finished operation resumes the body,
        // which then waits only for the end of the same frame.
        t.Frames(1);
        Assert.Equal(new[] { "nested start", "condition", "operation", "end of frame" }, journal);

        IEnumerator Body()
        {
            yield return Nested();
            journal.Add("condition");
            yield return op;
            journal.Add("operation");
            yield return Engine.Wait.EndOfFrame;
            journal.Add("end of frame");
        }

        IEnumerator Nested()
        {
            journal.Add("nested start");
            yield return Engine.Wait.Until(() => flag);
        }
    }

    [Fact]
    public void Routines_end_when_their_object_is_deactivated_or_destroyed_and_may_start_on_an_inactive_object()
    {
        int ticks = 0;
        var routine = host.StartRoutine(Count());
        t.Frames(2);
        host.SceneObject.SetActive(false);
        Assert.False(routine.IsRunning);
        // The count is kept as a base, so that the checks below measure only what happens after
        // the deactivation.
        int at = ticks;
        t.Frames(2);
        Assert.Equal(at, ticks);

        var second = host.StartRoutine(Count()); // inactive object: runs to its first wait
        Assert.Equal(at + 1, ticks);
        // Activation does not bring back the first routine: one frame adds a single tick, which is
        // the second routine's.
        host.SceneObject.SetActive(true);
        t.Frames(1);
        Assert.Equal(at + 2, ticks);
        t.World.Destroy(host.SceneObject);
        Assert.False(second.IsRunning);

        IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    /// <summary>
    /// The first two cases are cut off from outside by the switch, the other two from within the
    /// inner iterator during the later frames. All must end with the same clean-up order, inner
    /// before outer.
    /// </summary>
    [Theory]
    [InlineData("destroyed")]
    [InlineData("stopped")]
    [InlineData("stops itself")]
    [InlineData("nested step throws")]
    public void A_routine_cut_off_before_its_end_runs_its_finally_blocks(string how)
    {
        var cleanups = new List<string>();
        // Declared before the start so that Inner can capture it. It is assigned once StartRoutine
        // returns, which is before Inner reaches its fourth step and uses it.
        Routine? routine = null;
        routine = host.StartRoutine(Outer());
        // The loop has not reached i == 3 after these frames, so the two inner cases act only in
        // the three frames after the switch.
        t.Frames(2);
        switch (how)
        {
            case "destroyed":
                t.World.Destroy(host.SceneObject);
                break;
            case "stopped":
                routine.Stop();
                break;
        }

        t.Frames(3);
        Assert.False(routine.IsRunning);
        Assert.Equal(new[] { "inner", "outer" }, cleanups);

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                cleanups.Add("outer");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                for (int i = 0; ; i++)
                {
                    if (i == 3 && how == "stops itself")
                    {
                        // The iterator is in the middle of a step while it stops itself, so
                        // control comes back here and goes on to the yield; its finally block runs
                        // after that.
                        routine!.Stop();
                    }

                    if (i == 3 && how == "nested step throws")
                    {
                        throw new InvalidOperationException("step fails");
                    }

                    yield return null;
                }
            }
            finally
            {
                cleanups.Add("inner");
            }
        }
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        var routine = host.StartRoutine(Throws());
        t.Frames(1);
        Assert.False(routine.IsRunning);
        Assert.Contains(t.Log.Lines, l => l.Kind == LogKind.Exception && l.Text.Contains("bad step"));

        static IEnumerator Throws()
        {
            // The wait moves the exception into a frame, so it is the frame loop that has to catch
            // and log it, not the call that starts the routine.
            yield return null;
            throw new InvalidOperationException("bad step");
        }
    }

    [Fact]
    public void Delayed_calls_run_the_components_own_method_by_name_after_scaled_time()
    {
        var caller = t.World.CreateObject("caller").AddComponent<Caller>();
        t.World.Time.Scale = 0.5f;
        caller.CallLater("Ring", 1f);
        caller.CallLater("Missing", 1f);
        // The name is looked up when the call is made, so the error is there before any frame has
        // run.
        Assert.Contains(t.Log.Lines, l => l.Kind == LogKind.Error && l.Text.Contains("Missing"));
        Assert.True(caller.IsCallPending("Ring"));
        // One second at scale 0.5 is two seconds of run time: not due at 1.9, done once at 2.1.
        t.RunFor(1.9);
        Assert.Equal(0, caller.Rings);
        t.RunFor(0.2);
        Assert.Equal(1, caller.Rings);

        caller.CallLater("Ring", 0.1f);
        caller.CancelCallLater("Ring");
        // The cancelled call was due after 0.2 seconds of run time, well within this second.
        t.RunFor(1);
        Assert.Equal(1, caller.Rings);
    }

    [Fact]
    public void Posted_work_and_await_continuations_run_on_the_main_thread_in_a_later_frame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        var worker = new Thread(() => t.World.Scheduler.Post(() => ranOn = Environment.CurrentManagedThreadId));
        worker.Start();
        worker.Join();
        // Join ensures that the work has been posted, so -1 here means that it waits for a frame
        // and does not run on the posting thread.
        Assert.Equal(-1, ranOn);
        t.Frames(1);
        Assert.Equal(mainThread, ranOn);

        int continuedOn = -1;
        var caller = t.World.CreateObject("caller").AddComponent<Caller>();
        caller.Work = async () =>
        {
            // Task.Run moves to a pool thread, so the line after the await can match the main
            // thread only if the continuation was handed back to it.
            await Task.Run(() => Thread.Sleep(1));
            continuedOn = Environment.CurrentManagedThreadId;
        };
        t.Frames(1); // the start hook begins the work inside a frame
        Assert.True(t.World.RunUntil(() =>
        {
            // Gives the pool thread time to finish between the frames.
            Thread.Sleep(1);
            return continuedOn != -1;
        }, 5000));
        Assert.Equal(mainThread, continuedOn);
    }

    /// <summary>
    /// Opens the inherited Finish to the tests, so that they choose the moment the operation ends.
    /// </summary>
    private sealed class TestOperation : AsyncOperation
    {
        public void Done() => Finish();
    }

    /// <summary>
    /// Work has to be set before the first frame after the component is added, because OnStart
    /// reads it then; null means nothing to start.
    /// </summary>
    private sealed class Caller : Component
    {
        public int Rings { get; private set; }

        public Func<Task>? Work { get; set; }

        protected internal override void OnStart() => Work?.Invoke();

        /// <summary>
        /// Reached only by its name through CallLater, so a rename must also change the strings in
        /// the delayed call test.
        /// </summary>
        private void Ring() => Rings++;
    }
}
