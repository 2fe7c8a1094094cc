/*
 * Holds calls to be made later and makes them once the world's scaled time reaches their due time.
 * Add looks the method up by reflection and stores it with its due time, so RunDue only compares
 * times and invokes. RunDue first gathers the due calls in a second list, because the invoked
 * methods may add or cancel entries while it loops.
 */
using System.Reflection;

namespace Engine;

/// <summary>
/// Delayed calls of a component's own parameterless method by name, after a delay of scaled time. A call
/// whose component has been destroyed is dropped; an unknown method name is logged when the call is asked
/// for, and nothing is scheduled.
/// </summary>
public sealed class DelayedCallList
{
    private readonly World world;
    private readonly List<Entry> entries = new();
    private readonly List<Entry> due = new();

    internal DelayedCallList(World world)
    {
        this.world = world;
    }

    public int Count => entries.Count;

    internal void Add(Component target, string methodName, float delaySeconds)
    {
        var method = target.GetType().GetMethod(
            methodName,
            BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy,
            Type.EmptyTypes);
        if (method is null)
        {
            world.Log.Error($"Trying to call method {target.GetType().Name}.{methodName} later, but it has no parameterless method of that name.");
            return;
        }

        // A negative delay counts as zero; the call still waits for the next RunDue.
        entries.Add(new Entry(target, methodName, method, world.Time.SinceStart + Math.Max(0, delaySeconds)));
    }

    /// <summary>
    /// A null name cancels all the target's entries.
    /// </summary>
    internal void Cancel(Component target, string? methodName) =>
        entries.RemoveAll(e => e.Target == target && (methodName is null || e.Name == methodName));

    internal bool IsPending(Component target, string methodName) =>
        entries.Any(e => e.Target == target && e.Name == methodName);

    internal void RunDue()
    {
        if (entries.Count == 0)
        {
            return;
        }

        due.Clear();
        double now = world.Time.SinceStart;
        for (int i = 0; i < entries.Count; i++)
        {
            // The tolerance absorbs rounding in the summed time: a call due at 0.3 runs when the
            // clock reads 0.29999999999.
            if (entries[i].DueTime <= now + 1e-9)
            {
                due.Add(entries[i]);
            }
        }

        if (due.Count == 0)
        {
            return;
        }

        // Earliest due time first; List.Sort is not stable, so calls with equal times may run in
        // any order.
        due.Sort((a, b) => a.DueTime.CompareTo(b.DueTime));
        foreach (var entry in due)
        {
            // Removed before the call, so a method that schedules itself again adds a fresh entry,
            // which waits for a later RunDue.
            entries.Remove(entry);
            if (entry.Target.IsDestroyed)
            {
                continue;
            }

            try
            {
                entry.Method.Invoke(entry.Target, null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps what the method throws; the inner exception is logged, and the
                // loop goes on to the next call.
                world.Log.Exception(e.InnerException);
            }
            catch (Exception e)
            {
                world.Log.Exception(e);
            }
        }

        due.Clear();
    }

    private sealed record Entry(Component Target, string Name, MethodInfo Method, double DueTime);
}
