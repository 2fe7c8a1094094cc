using System.Reflection;

namespace Engine;

/// <summary>
/// The bridge to the application that hosts this program. The host fills the class registry
/// (<see cref="RegisterClass"/>); the system reaches host classes by class name. Messages from the host
/// (<see cref="SendMessage"/>) go to a named active scene object, by method name, with one string argument;
/// they are safe from any thread and are delivered on the main thread in the next frame.
/// </summary>
public sealed class HostInterop
{
    /// <summary>The host's player class; its field <see cref="CurrentActivityField"/> holds the host's current
    /// activity object, on which the system makes instance calls.</summary>
    public const string PlayerClass = "zolt.engine.HostPlayer";

    public const string CurrentActivityField = "currentActivity";

    private readonly World world;
    private readonly Dictionary<string, HostObject> classes = new();
    private readonly object gate = new();

    internal HostInterop(World world)
    {
        this.world = world;
    }

    /// <summary>Whether the program runs on the handheld device (false on the desktop).</summary>
    public bool IsAndroid { get; set; }

    public void RegisterClass(string className, Type type)
    {
        lock (gate)
        {
            classes[className] = HostObject.ForClass(type, className);
        }
    }

    public void RegisterClass(string className, object instance)
    {
        lock (gate)
        {
            classes[className] = HostObject.ForInstance(instance, className);
        }
    }

    public void UnregisterClass(string className)
    {
        lock (gate)
        {
            classes.Remove(className);
        }
    }

    public bool HasClass(string className)
    {
        lock (gate)
        {
            return classes.ContainsKey(className);
        }
    }

    /// <summary>A handle on a host class; throws when the host has no class of that name.</summary>
    public HostObject GetClass(string className)
    {
        lock (gate)
        {
            return classes.TryGetValue(className, out var handle)
                ? handle
                : throw new HostInteropException($"the host has no class '{className}'");
        }
    }

    public void CallStatic(string className, string method, params object?[] args) =>
        GetClass(className).Call(method, args);

    public T? CallStatic<T>(string className, string method, params object?[] args) =>
        GetClass(className).Call<T>(method, args);

    public T? GetStatic<T>(string className, string field) => GetClass(className).Get<T>(field);

    /// <summary>Runtime permissions: the desktop grants every permission.</summary>
    public bool HasPermission(string permission) => true;

    /// <summary>Asks for a permission; the answer (always granted here) comes back on the main thread.</summary>
    public void RequestPermission(string permission, Action<string, bool>? answered = null)
    {
        if (answered is not null)
        {
            world.Scheduler.Post(() => answered(permission, true));
        }
    }

    /// <summary>Queues a message for the named object; delivered at the start of the next frame.</summary>
    public void SendMessage(string objectName, string methodName, string argument) =>
        world.Scheduler.Post(() => Deliver(objectName, methodName, argument));

    /// <summary>Delivers a message now (main thread). Returns whether any component received it.</summary>
    public bool Deliver(string objectName, string methodName, string argument)
    {
        var target = world.FindObject(objectName);
        if (target is null)
        {
            world.Log.Warning($"Host message {LogText.Escape(methodName)}: no active scene object named '{LogText.Escape(objectName)}'");
            return false;
        }

        bool received = false;
        foreach (var component in target.Components.ToArray())
        {
            var type = component.GetType();
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;
            var withString = type.GetMethod(methodName, flags, new[] { typeof(string) });
            var withoutArgs = withString is null ? type.GetMethod(methodName, flags, Type.EmptyTypes) : null;
            var method = withString ?? withoutArgs;
            if (method is null)
            {
                continue;
            }

            received = true;
            try
            {
                method.Invoke(component, withString is not null ? new object[] { argument } : null);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                world.Log.Exception(e.InnerException);
            }
        }

        if (!received)
        {
            world.Log.Warning($"Host message {LogText.Escape(methodName)} to '{LogText.Escape(objectName)}' has no receiver");
        }

        return received;
    }
}
