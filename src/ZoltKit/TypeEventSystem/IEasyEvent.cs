namespace ZoltKit;

/// <summary>An event of any shape, registered with a handler that takes no value.</summary>
public interface IEasyEvent
{
    IUnRegister Register(Action onEvent);
}
