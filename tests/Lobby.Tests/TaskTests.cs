/*
 * Drives delayed actions and coroutine tasks by stepping a LobbyWorld frame by frame or by
 * seconds, then compares the frames and values the callbacks recorded. The constructor creates the
 * object named TaskManager.ObjectName before each test, because a task cannot be created without
 * an active one. Nothing advances on its own: between calls to Frames or RunFor the world stands
 * still, so the expected frame numbers are exact.
 */
using System.Collections;
using Engine;
using Helper;

namespace Lobby.Tests;

public sealed class TaskTests : IDisposable
{
    private readonly LobbyWorld lobby = new();

    public TaskTests()
    {
        lobby.World.CreateObject(TaskManager.ObjectName);
    }

    public void Dispose() => lobby.Dispose();

    /// <summary>
    /// Type 0 counts frames, not seconds: a wait is begun while time is left, so 2.5 takes three
    /// waits and runs in frame 3. Zero and negative times still cost one wait and run in frame 1.
    /// </summary>
    [Theory]
    [InlineData(3f, 3)]
    [InlineData(2.5f, 3)]
    [InlineData(1f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-2f, 1)]
    public void Delayed_action_of_type_0_runs_after_one_end_of_frame_wait_per_started_unit_of_time(float time, int frame)
    {
        // Frame counts are not negative, so -1 left here means the action did not run within the
        // five frames.
        long ranIn = -1;
        TaskManager.delayedExecution(() => ranIn = lobby.World.Time.FrameCount, 0, time);

        lobby.World.Frames(5);

        Assert.Equal(frame, ranIn);
    }

    [Fact]
    public void Delayed_action_of_type_1_waits_game_time_and_stands_still_while_time_is_stopped()
    {
        bool ran = false;
        lobby.World.Time.Scale = 0;
        TaskManager.delayedExecution(() => ran = true, 1, 2f);

        lobby.Test.RunFor(5);
        Assert.False(ran);

        lobby.World.Time.Scale = 1;
        // The five seconds at scale 0 counted for nothing. From here 1.9 seconds fall short of the
        // 2 asked for, and 0.2 more make 2.1.
        lobby.Test.RunFor(1.9);
        Assert.False(ran);
        lobby.Test.RunFor(0.2);
        Assert.True(ran);
    }

    [Fact]
    public void Delayed_action_of_another_type_is_refused_with_a_log_line()
    {
        bool ran = false;
        TaskManager.delayedExecution(() => ran = true, 2, 0f);

        lobby.World.Frames(10);

        Assert.False(ran);
        Assert.Contains("参数传递错误", lobby.Texts);
    }

    [Fact]
    public void Task_without_auto_start_waits_for_Start_and_reports_its_natural_end()
    {
        var steps = new List<long>();
        var finished = new List<bool>();
        var task = new Helper.Task(Steps(steps, 2), autoStart: false);
        task.Finished += finished.Add;

        lobby.World.Frames(3);
        Assert.False(task.Running);
        Assert.Empty(steps);

        task.Start();
        Assert.True(task.Running);
        lobby.World.Frames(5);

        // Three frames passed before Start, so the two steps land in frames 4 and 5. The false
        // handed to Finished means the routine ended by itself; a manual Stop hands over true.
        Assert.Equal(new long[] { 4, 5 }, steps);
        Assert.False(task.Running);
        Assert.Equal(new[] { false }, finished);
    }

    [Fact]
    public void Pause_lets_the_current_wait_complete_and_takes_no_further_step_until_unpaused()
    {
        var marks = new List<string>();
        var task = new Helper.Task(WaitThenMark(marks));
        lobby.World.Frames(2); // the routine now waits two seconds
        task.Pause();
        Assert.True(task.Paused);

        lobby.Test.RunFor(4);
        Assert.Empty(marks);

        task.Unpause();
        lobby.World.Frames(2);
        Assert.Equal(new[] { "after wait" }, marks);
    }

    [Fact]
    public void Stop_before_the_first_frame_reports_a_manual_end_one_frame_later_without_a_step()
    {
        var steps = new List<long>();
        var finished = new List<(bool Manual, long Frame)>();
        var task = new Helper.Task(Steps(steps, 3));
        task.Finished += manual => finished.Add((manual, lobby.World.Time.FrameCount));

        task.Stop();
        lobby.World.Frames(3);

        Assert.Empty(steps);
        Assert.Equal(new[] { (true, 1L) }, finished);
    }

    [Fact]
    public void A_task_without_an_active_TaskManager_object_fails_for_its_caller()
    {
        lobby.World.FindObject(TaskManager.ObjectName)!.SetActive(false);
        // The singleton is a static field, so the test clears it by hand as well as deactivating
        // the object.
        TaskManager.singleton = null;

        Assert.Throws<InvalidOperationException>(() => new Helper.Task(Steps(new List<long>(), 1)));
    }

    private IEnumerator Steps(List<long> steps, int count)
    {
        for (int i = 0; i < count; i++)
        {
            steps.Add(lobby.World.Time.FrameCount);
            yield return null;
        }
    }

    private static IEnumerator WaitThenMark(List<string> marks)
    {
        yield return Wait.Seconds(2);
        marks.Add("after wait");
    }
}
