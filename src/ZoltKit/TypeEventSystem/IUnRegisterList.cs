namespace ZoltKit;

/// <summary>A holder of registration handles that are ended together with <see cref="IUnRegisterListExtension.UnRegisterAll"/>.</summary>
public interface IUnRegisterList
{
    List<IUnRegister> UnregisterList { get; }
}
