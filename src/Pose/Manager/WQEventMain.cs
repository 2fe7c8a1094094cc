using System.Globalization;
using Data;
using Engine;
using ZoltKit;

namespace Pose;

/// <summary>Receives <see cref="设置识别人数"/> from a hosted game and stores its values in <see cref="ServerData"/>,
/// where the camera manager reads them. The handler ends with its scene object.</summary>
public class WQEventMain : Component
{
    protected override void OnStart() =>
        TypeEventSystem.Global.Register<设置识别人数>(StartDetPose).UnRegisterWhenSceneNodeDestroyed(SceneObject);

    private void StartDetPose(设置识别人数 s)
    {
        World.Log.Info("wq==========detposeNumber    " + s.识别人数.ToString(CultureInfo.InvariantCulture));
        ServerData.detPoseNumber = s.识别人数;
        ServerData.detBoxesPtr = s.detBoxesPtr;
    }
}
