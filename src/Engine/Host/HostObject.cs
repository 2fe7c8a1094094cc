using System.Reflection;

namespace Engine;

/// <summary>
/// A class or an object of the host reached by method and field names, as the host's own calls name them.
/// The desktop host registers plain C# types and objects; calls are matched by name and argument count.
/// </summary>
public sealed class HostObject
{
    private readonly Type type;
    private readonly object? instance;

    private HostObject(Type type, object? instance, string className)
    {
        this.type = type;
        this.instance = instance;
        ClassName = className;
    }

    public string ClassName { get; }

    /// <summary>The C# object behind this handle (null for a class handle).</summary>
    public object? Target => instance;

    public static HostObject ForClass(Type type, string className) => new(type, null, className);

    public static HostObject ForInstance(object target, string? className = null) =>
        new(target.GetType(), target, className ?? target.GetType().FullName!);

    /// <summary>A new object of this class, made with the constructor that takes <paramref name="args"/>, as a
    /// handle of its own; throws <see cref="HostInteropException"/> when there is no such constructor or it fails.</summary>
    public HostObject Construct(params object?[] args)
    {
        try
        {
            object made = Activator.CreateInstance(type, args)
                ?? throw new HostInteropException($"host class {ClassName} made no object");
            return ForInstance(made, ClassName);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new HostInteropException($"constructor of host class {ClassName} failed: {e.InnerException.Message}", e.InnerException);
        }
        catch (Exception e) when (e is MissingMethodException or MemberAccessException or ArgumentException or NotSupportedException)
        {
            throw new HostInteropException($"no constructor with {args.Length} argument(s) in host class {ClassName}", e);
        }
    }

    public void Call(string method, params object?[] args) => Invoke(method, args);

    public T? Call<T>(string method, params object?[] args) => Convert<T>(Invoke(method, args));

    public T? Get<T>(string field)
    {
        var flags = BindingFlags.Public | (instance is null ? BindingFlags.Static : BindingFlags.Instance);
        object? value;
        if (type.GetField(field, flags) is { } f)
        {
            value = f.GetValue(instance);
        }
        else if (type.GetProperty(field, flags) is { } p)
        {
            value = p.GetValue(instance);
        }
        else
        {
            throw new HostInteropException($"no field '{field}' in host class {ClassName}");
        }

        return Convert<T>(Wrap(value));
    }

    /// <summary>An object the host hands back (not a text or a number) as a handle of its own.</summary>
    private static object? Wrap(object? value) =>
        value is not null && value is not string && !value.GetType().IsPrimitive && value is not HostObject
            ? ForInstance(value)
            : value;

    private object? Invoke(string method, object?[] args)
    {
        var flags = BindingFlags.Public | (instance is null ? BindingFlags.Static : BindingFlags.Instance);
        var candidates = type.GetMethods(flags).Where(m => m.Name == method && m.GetParameters().Length == args.Length).ToArray();
        if (candidates.Length == 0)
        {
            throw new HostInteropException($"no method '{method}' with {args.Length} argument(s) in host class {ClassName}");
        }

        var chosen = candidates.FirstOrDefault(m => m.GetParameters().Select(p => p.ParameterType)
            .Zip(args, (p, a) => a is null ? !p.IsValueType : p.IsInstanceOfType(a)).All(ok => ok)) ?? candidates[0];
        try
        {
            return Wrap(chosen.Invoke(instance, args));
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new HostInteropException($"host call {ClassName}.{method} failed: {e.InnerException.Message}", e.InnerException);
        }
        catch (ArgumentException e)
        {
            throw new HostInteropException($"host call {ClassName}.{method} rejected its arguments: {e.Message}", e);
        }
    }

    private static T? Convert<T>(object? value)
    {
        if (value is null)
        {
            return default;
        }

        if (value is T typed)
        {
            return typed;
        }

        if (value is HostObject wrapped && wrapped.instance is T inner)
        {
            return inner;
        }

        return (T)System.Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
