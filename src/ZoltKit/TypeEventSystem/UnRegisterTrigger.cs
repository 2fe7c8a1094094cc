using Engine;

namespace ZoltKit;

/// <summary>
/// A component that holds registration handles (a set by identity: adding a handle twice keeps one entry)
/// and ends them all together, at a point of its scene object's life chosen by the subclass.
/// </summary>
public abstract class UnRegisterTrigger : Component
{
    private readonly HashSet<IUnRegister> mUnRegisters = new(ReferenceEqualityComparer.Instance);

    internal int Count => mUnRegisters.Count;

    public void AddUnRegister(IUnRegister unRegister) => mUnRegisters.Add(unRegister);

    /// <summary>Takes the handle out without ending its registration.</summary>
    public void RemoveUnRegister(IUnRegister unRegister) => mUnRegisters.Remove(unRegister);

    /// <summary>Ends every registration in the set, then empties it.</summary>
    public void UnRegister()
    {
        if (mUnRegisters.Count == 0)
        {
            return;
        }

        var handles = new IUnRegister[mUnRegisters.Count];
        mUnRegisters.CopyTo(handles);
        foreach (var handle in handles)
        {
            handle.UnRegister();
        }

        mUnRegisters.Clear();
    }
}
