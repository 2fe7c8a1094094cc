using System.Reflection;

namespace ZoltKit;

/// <summary>Makes the instance of a singleton class through its non-public parameterless constructor.</summary>
public static class SingletonCreator
{
    /// <summary>Runs T's non-public parameterless constructor; a public one never counts. Throws
    /// "Non-public ctor() not found!" when T has none.</summary>
    public static T CreateSingleton<T>()
        where T : class
    {
        var constructor = Array.Find(
                              typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic),
                              c => c.GetParameters().Length == 0)
                          ?? throw new InvalidOperationException("Non-public ctor() not found!");
        return (T)constructor.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }
}
