namespace ZoltKit;

/// <summary>The handle of one registration on an event; <see cref="UnRegister"/> ends it.</summary>
public interface IUnRegister
{
    void UnRegister();
}
