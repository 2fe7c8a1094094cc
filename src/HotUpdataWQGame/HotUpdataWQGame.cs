using Engine;

namespace HotUpdataWQGame;

/// <summary>A named component with no behaviour, the only class of its code module.</summary>
public class HotUpdataWQGame : Component
{
}
