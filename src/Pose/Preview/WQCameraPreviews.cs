using System.Numerics;
using Data;
using Engine;
using ZoltKit;

namespace Pose;

/// <summary>
/// Shows the camera manager's preview texture on the raw image of its own object, mirrored left to right.
/// At start it caps the frame rate at 30, stacks <see cref="overlayCamera"/> onto the camera of "MainCamera"
/// (clearing to opaque black), listens for <see cref="SetWebCameraScreenShow"/> and binds the texture with a
/// delayed call "SetRawImageTexture" that retries every 0.2 seconds until the camera manager has one. The
/// texture is bound once.
/// </summary>
public class WQCameraPreviews : Component
{
    private const float RetrySeconds = 0.2f;

    public RenderCamera? baseCamera;
    public List<RenderCamera> overlayCamera = new();
    public RawImage? rawImage;

    protected override void OnStart()
    {
        World.Time.TargetFrameRate = 30;
        rawImage = GetComponent<RawImage>() ?? throw new InvalidOperationException("WQCameraPreviews: no raw image on " + Name);
        rawImage.Rect.LocalScale = new Vector3(-1, 1, 1);
        TypeEventSystem.Global.Register<SetWebCameraScreenShow>(SetWebCameraScreenShow).UnRegisterWhenSceneNodeDestroyed(SceneObject);
        SetMultipleCamera();
        CallLater(nameof(SetRawImageTexture), RetrySeconds);
    }

    private void SetWebCameraScreenShow(SetWebCameraScreenShow e)
    {
        var image = GetComponent<RawImage>();
        if (image is not null)
        {
            image.Enabled = e.IsShowRawImage;
        }
    }

    private void SetMultipleCamera()
    {
        if (Transform.Parent is { } parent)
        {
            D.Log("Testwebcamtexture父物体:" + parent.Owner.Name);
        }

        D.Log("Testwebcamtexture物体:" + Name);
        baseCamera = World.FindObject("MainCamera")?.GetComponent<RenderCamera>()
            ?? throw new InvalidOperationException("WQCameraPreviews: no camera on a scene object named MainCamera");
        foreach (var camera in overlayCamera)
        {
            baseCamera.OverlayStack.Add(camera);
        }

        baseCamera.BackgroundColor = new Color(0, 0, 0, 1);
    }

    private void SetRawImageTexture()
    {
        var texture = World.FindComponent<CameraManager>()?.getTexture();
        if (texture is not null && rawImage is not null)
        {
            rawImage.Texture = texture;
            return;
        }

        CallLater(nameof(SetRawImageTexture), RetrySeconds);
    }
}
