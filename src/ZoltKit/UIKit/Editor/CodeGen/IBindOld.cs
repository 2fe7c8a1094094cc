namespace ZoltKit;

/// <summary>A bound element's <see cref="BindType"/>.</summary>
public interface IBindOld
{
    BindType GetBindType();
}
