/*
 * Keeps the list of running routines and advances those whose wait is over. Start runs a routine
 * at once up to its first wait; after that StepFrame and StepEndOfFrame resume it. A routine
 * leaves the list when Advance returns false or when its Stop calls Forget.
 */
using System.Collections;

namespace Engine;

/// <summary>Steps the world's routines: once a frame after the frame hooks, and at the end of the frame.</summary>
public sealed class RoutineRunner
{
    private readonly World world;
    private readonly List<Routine> running = new();
    private readonly List<Routine> step = new();

    internal RoutineRunner(World world)
    {
        this.world = world;
    }

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed)
        {
            throw new InvalidOperationException($"cannot start a routine on the destroyed component {owner}");
        }

        var routine = new Routine(owner, body);
        // Listed before its first step, so that StopAll can find it if the body calls that during
        // the step.
        running.Add(routine);
        if (!routine.Advance(world))
        {
            running.Remove(routine);
        }

        return routine;
    }

    internal void StopAll(Component owner)
    {
        // Runs backwards because Stop removes the routine from this list through Forget.
        for (int i = running.Count - 1; i >= 0; i--)
        {
            if (running[i].Owner == owner)
            {
                running[i].Stop();
            }
        }
    }

    internal void Forget(Routine routine) => running.Remove(routine);

    internal void StepFrame() => Step(endOfFrame: false);

    internal void StepEndOfFrame() => Step(endOfFrame: true);

    private void Step(bool endOfFrame)
    {
        step.Clear();
        // Loops over a copy, since a step may start or stop routines; one started now is not
        // checked until the next pass.
        step.AddRange(running);
        foreach (var routine in step)
        {
            if (!routine.IsRunning)
            {
                continue;
            }

            // WaitIsOver is false for an end-of-frame wait, so each routine is resumed only by the
            // pass that matches its wait.
            bool due = endOfFrame ? routine.WaitsForEndOfFrame : routine.WaitIsOver(world);
            if (!due)
            {
                continue;
            }

            bool alive;
            try
            {
                alive = routine.Advance(world);
            }
            catch (Exception e)
            {
                world.Log.Exception(e);
                alive = false;
            }

            if (!alive)
            {
                running.Remove(routine);
            }
        }

        step.Clear();
    }
}
