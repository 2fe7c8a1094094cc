using Engine;

namespace Lobby;

/// <summary>At start looks up the name of layer 0 and the number of the layer "spaer2" and drops both: the calls
/// keep those operations in ahead-of-time compiled players for run-time code modules.</summary>
public class 防止裁剪代码 : Component
{
    protected override void OnStart()
    {
        _ = World.Layers.NameOf(0);
        _ = World.Layers.NumberOf("spaer2");
    }
}
