using System.Collections;
using System.Globalization;
using System.Numerics;
using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>
/// The start-up behaviour of a hosted game's scene: five seconds (of game time) after it is created it switches
/// the camera on, and once the screen is in landscape it places the game's start-up object, a clone of the
/// object template "Boster" from the game's bundles, at (0, 0, 3).
/// </summary>
public class qidong : Component
{
    /// <summary>The camera manager's type, named here because the lobby does not reference the pose
    /// subsystem; the object the guide gives it is named after it.</summary>
    internal const string CameraManagerType = "Pose.CameraManager";

    /// <summary>Raises <see cref="ServerData.cameraStatus"/> to 1 unless the game cleared
    /// <see cref="ServerData.isStartOpenCamera"/>.</summary>
    public void startCamer()
    {
        if (ServerData.isStartOpenCamera)
        {
            ServerData.cameraStatus = 1;
        }
    }

    /// <summary>The start-up routine: the resource manager, the landscape wait, the canvas size line, then the
    /// start-up object.</summary>
    public IEnumerator qidongIE()
    {
        ResKit.Init();
        yield return Wait.EndOfFrame;
        yield return Wait.Until(() => World.Screen.Orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight);
        yield return Wait.EndOfFrame;
        yield return Wait.Seconds(0.5f);
        if (World.FindObject("Canvas")?.Transform is UiRect canvas)
        {
            var size = canvas.Rect.Size;
            D.Log(string.Format(CultureInfo.InvariantCulture, "Canvas:({0:F2}, {1:F2})", size.X, size.Y));
        }
        else
        {
            World.Log.Warning("qidong: the scene has no object \"Canvas\" with a UI rect");
        }

        yield return Wait.EndOfFrame;
        yield return Wait.Seconds(0.5f);
        var template = ResKit.LoadSync<ObjectTemplate>("Boster");
        if (template is not null)
        {
            World.Clone(template).Transform.Position = new Vector3(0, 0, 3);
        }
    }

    protected override void OnCreate()
    {
        CallLater("startCamer", 5f);
        StartRoutine(qidongIE());
    }

    /// <summary>Every object of the scene exists by now: a scene without the camera manager would run without
    /// a camera and without a word.</summary>
    protected override void OnStart()
    {
        if (!World.FindComponents<Component>().Any(c => c.GetType().FullName == CameraManagerType))
        {
            World.Log.Warning("qidong: the scene has no object \"CameraManager\" with the component " + CameraManagerType +
                              ": the camera is never opened and no poses arrive");
        }
    }
}
