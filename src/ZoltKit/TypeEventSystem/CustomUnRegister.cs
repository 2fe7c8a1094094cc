namespace ZoltKit;

/// <summary>
/// The handle every <c>Register</c> returns. It is handed out boxed, as one <see cref="IUnRegister"/>
/// reference, so every holder of that reference shares its state: the first <see cref="UnRegister"/> runs
/// the action and clears it, later calls do nothing.
/// </summary>
public struct CustomUnRegister : IUnRegister
{
    private Action? mOnUnRegister;

    public CustomUnRegister(Action onUnRegister)
    {
        mOnUnRegister = onUnRegister;
    }

    public void UnRegister()
    {
        var action = mOnUnRegister;
        if (action is null)
        {
            return;
        }

        action();
        mOnUnRegister = null;
    }
}
