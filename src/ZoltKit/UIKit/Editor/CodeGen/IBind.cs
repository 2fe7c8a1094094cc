using Engine;

namespace ZoltKit;

/// <summary>What a bound element gives the code generator: its member type, its comment and its transform.</summary>
public interface IBind
{
    string TypeName { get; }

    string Comment { get; }

    Transform Transform { get; }
}
