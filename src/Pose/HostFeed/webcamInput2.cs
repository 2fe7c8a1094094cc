using Data;
using Engine;

namespace Pose;

/// <summary>
/// The fusion edition's camera feed: at start it opens the host's camera controller
/// ("com.wq.zoltCamera.CameraController", made with its constructor without arguments, then
/// <c>openCamera(activity, 1280, 720)</c>); each frame it loads the controller's latest preview frame
/// (<c>getPreviewData()</c>, raw RGBA, 1920 by 1080, rows from the texture's first row) into
/// <see cref="texture2Dz"/>. Nothing else reads the texture.
/// <para>
/// A host call that fails ends its step with the error: at start the controller stays absent, and frames
/// then read nothing. A frame shorter than 8,294,400 bytes is rejected with an error and the texture keeps
/// its content; a longer one is cut to that length.
/// </para>
/// </summary>
public class webcamInput2 : Component
{
    public const string CameraControllerClass = "com.wq.zoltCamera.CameraController";
    public const int TextureWidth = 1920;
    public const int TextureHeight = 1080;
    public const int FrameBytes = TextureWidth * TextureHeight * 4;

    public HostObject? cameraPreviewManager;
    public Texture? texture2Dz;

    protected override void OnStart() => 启动融合版本();

    protected override void OnFrame() => 融合版本相机运行();

    public void 启动融合版本()
    {
        var activity = World.Host.GetClass(HostInterop.PlayerClass).Get<HostObject>(HostInterop.CurrentActivityField)
                       ?? throw new HostInteropException("the host publishes no current activity");
        cameraPreviewManager = World.Host.GetClass(CameraControllerClass).Construct();
        cameraPreviewManager.Call("openCamera", activity.Target ?? activity, 1280, 720);
    }

    public void 融合版本相机运行()
    {
        if (cameraPreviewManager is null)
        {
            return;
        }

        byte[]? data = cameraPreviewManager.Call<byte[]>("getPreviewData");
        if (data is not { Length: > 0 })
        {
            D.LogError("Failed to get camera preview texture from Android.");
            return;
        }

        D.Log("相机在运行");
        if (data.Length < FrameBytes)
        {
            D.LogError($"webcamInput2: a preview frame of {data.Length} bytes cannot fill the {TextureWidth}x{TextureHeight} RGBA texture ({FrameBytes} bytes)");
            return;
        }

        texture2Dz ??= new Texture(TextureWidth, TextureHeight, "fusion camera");
        texture2Dz.LoadRawBytes(data.AsSpan(0, FrameBytes));
        texture2Dz.Apply();
    }
}
