using System.Globalization;
using System.Numerics;
using Data;
using Engine;
using ZoltKit;

namespace Pose;

/// <summary>
/// Turns the front camera into pose events for the running game. It waits, as an observer of
/// <see cref="ServerData.cameraStatus"/>, for 1: then it opens the front camera, makes the preview texture,
/// creates the NCNN pose back-end and starts its worker. Each frame it copies a new camera picture into the
/// preview texture; whenever the worker is idle it takes the result snapshot, hands the worker the camera's
/// picture (optionally with the side columns blacked out) and publishes the snapshot's persons as
/// <see cref="MoveNetMultiPosePoint"/>. Status 0 stops camera and worker for good.
/// <para>
/// A new camera picture reaches the preview as a copy made on the camera's capture thread, swapped in (the
/// manager copies it itself while the camera has none yet). The detection frame is always the camera's own
/// picture, never the preview, which may carry the pose drawing (or a game's) over it: the hand-off copies
/// the camera's latest picture once, straight into the worker's own frame buffer (the side columns are
/// blacked out there when the mask is on); a hand-off of the picture already in that buffer (no new camera
/// picture since, the same mask) copies nothing. Only a camera without a picture of the preview's size hands
/// over the preview itself. The result snapshot lives in two arrays of this
/// manager, refilled at each hand-off. A pose event is made of new lists and points, which receivers may keep.
/// The pose drawing is redrawn when the snapshot or the preview picture changed since it was last drawn;
/// otherwise the preview still shows it. Pixels written into the preview count as changed once applied.
/// </para>
/// <para>
/// The native pose libraries hold one model per process, so one camera manager at a time runs the pose
/// back-end: a manager that starts while another one holds it logs a warning and shows its camera in its
/// preview without detection (no back-end of its own, no pose events, nothing drawn). The holder lets go when
/// it is destroyed, or when its stop has released its model. Each manager stops and releases only the camera
/// it opened itself.
/// </para>
/// <para>
/// Pose view space: 1920 by 1080 units. A keypoint at detection pixel (x, y) is published at
/// (PosXOffset + 1920 / textureWidth × (textureWidth − trunc x), trunc y × 1080 / textureHeight, 0): x is
/// mirrored, y keeps the back-end's orientation (rows from the bottom, so y grows upwards). PosXOffset is the
/// left margin of the scene object "MoveNetHelper" centred in its parent.
/// </para>
/// </summary>
public class CameraManager : Component, ICameraStatusObserver
{
    /// <summary>The width of the pose view space.</summary>
    public const float ViewWidth = 1920f;

    /// <summary>The height of the pose view space.</summary>
    public const float ViewHeight = 1080f;

    /// <summary>The slots publication reads at most (the back-end's result slots).</summary>
    private const int MaxPublishedPersons = WQPoseBase.SlotCount;

    private const int FrameFormatRgba = 2;

    private CameraFeed? webCamTexture;
    public int textureWidth = 1280;
    public int textureHeight = 720;
    private WQPoseBase? wQPoseBase;
    private Texture? texture2D;
    private float PosXOffset;
    public UiRect? cameraView;
    private float cameraScaleX = 1;
    private float cameraScaleY = 1;
    private bool isRun;
    private bool startCameraPrview;

    // The manager that holds the pose back-end of this process (main thread only). A holder that has been
    // destroyed, or belongs to another world, holds nothing.
    private static CameraManager? poseHolder;

    private readonly float[]?[] snapshotBoxes = new float[]?[WQPoseBase.SlotCount];
    private readonly float[]?[] snapshotPoints = new float[]?[WQPoseBase.SlotCount];
    private readonly List<CameraFeed> openedFeeds = new();
    private bool sizeMismatchReported;

    // Which result snapshot and which preview picture the pose drawing was last drawn with: the drawing is
    // redrawn only when one of them changed (drawing the same detections on the same picture changes nothing).
    private int snapshotVersion;
    private int drawnSnapshotVersion = -1;
    private int drawnPreviewVersion;

    /// <summary>The pose back-end, once the camera has started (for tests and diagnostics).</summary>
    internal WQPoseBase? PoseBackEnd => wQPoseBase;

    /// <summary>The horizontal offset of the pose view space, computed at start.</summary>
    internal float ViewOffsetX => PosXOffset;

    public void OnCameraStatusChanged(int newStatus)
    {
        World.Log.Info("wq=========Camera status changed to: " + newStatus.ToString(CultureInfo.InvariantCulture));
        if (newStatus == 0)
        {
            StopCamera();
        }
        else if (newStatus == 1 && !isRun)
        {
            StartAIPreview();
        }
    }

    public void StartAIPreview()
    {
        if (isRun)
        {
            return;
        }

        cameraScaleX = ViewWidth / textureWidth;
        cameraScaleY = ViewHeight / textureHeight;
        OpenCamera(true);
        bool holdsPose = TakePoseRoad();
        if (holdsPose)
        {
            wQPoseBase = new WQPoseNCNN();
        }

        texture2D = new Texture(textureWidth, textureHeight, "camera preview");
        ServerData.texture2D = texture2D;
        if (wQPoseBase is not null)
        {
            World.Log.Info("wq==========start  pose model   det  number  is " + ServerData.detPoseNumber.ToString(CultureInfo.InvariantCulture));
            wQPoseBase.InitModel(textureWidth, textureHeight, FrameFormatRgba, ServerData.detPoseNumber, ServerData.detBoxesPtr);
            wQPoseBase.StartDetection();
        }

        isRun = true;
        startCameraPrview = true;
    }

    public void OpenCamera(bool isFront)
    {
        CameraDevice? front = isFront ? CameraSystem.Of(World).Devices.FirstOrDefault(d => d.IsFrontFacing) : null;
        var feed = new CameraFeed(front?.Name, textureWidth, textureHeight, world: World);
        webCamTexture = feed;
        openedFeeds.Add(feed);
        feed.Play();
        ServerData.webCamTexture = feed;
    }

    public void StopCamera()
    {
        if (webCamTexture is { IsDisposed: false })
        {
            webCamTexture.Stop();
        }

        webCamTexture = null;
        startCameraPrview = false;
        if (wQPoseBase is not null)
        {
            wQPoseBase.Stopdet();
            if (wQPoseBase is not WQPoseNCNN { Staging.IsCompleted: false })
            {
                // The model is released; one still being staged is created later and released with the back-end.
                LeavePoseRoad();
            }
        }
    }

    /// <summary>The preview texture; null before the camera's first start.</summary>
    public Texture? getTexture() => texture2D;

    /// <summary>Blacks out (red, green and blue 0, alpha kept) the columns outside the detection area of
    /// <paramref name="persons"/>: the middle third for 1, the middle four fifths for 2, nothing for others.</summary>
    internal static void MaskTexture(Span<byte> frame, int width, int height, int persons)
    {
        if (!DetectionFrame.KeptColumns(width, persons, out int first, out int last))
        {
            return;
        }

        for (int row = 0; row < height; row++)
        {
            int rowStart = row * width * 4;
            for (int x = 0; x < width; x++)
            {
                if (x < first || x > last)
                {
                    int at = rowStart + (x * 4);
                    frame[at] = 0;
                    frame[at + 1] = 0;
                    frame[at + 2] = 0;
                }
            }
        }
    }

    /// <summary>Keypoint <paramref name="k"/> of a point array (17 × (x, y, score) in detection pixels) in the pose view space.</summary>
    internal static PosePoint ToPosePoint(float[] p, int k, float posXOffset, float scaleX, float scaleY, int width)
    {
        long tx = WQDrawPose.Truncate(p[3 * k]);
        int ty = WQDrawPose.Truncate(p[(3 * k) + 1]);
        float x = posXOffset + (scaleX * (width - tx));
        float y = ty * scaleY;
        return new PosePoint(p[(3 * k) + 2], new Vector3(x, y, 0));
    }

    protected override void OnStart()
    {
        ServerData.RegisterObserver(this);
        TakeCameraView();
        TypeEventSystem.Global.Register<GetWebCamTexture>(SendCameraTexture).UnRegisterWhenSceneNodeDestroyed(SceneObject);
    }

    protected override void OnFrame()
    {
        if (!startCameraPrview)
        {
            return;
        }

        if (webCamTexture is not null && texture2D is not null)
        {
            if (webCamTexture.HasNewPicture && webCamTexture.Texture is { } picture)
            {
                if (webCamTexture.TryTakeCopy(texture2D))
                {
                    texture2D.Apply();
                }
                else
                {
                    CopyPicture(picture, texture2D);
                }
            }

            if (wQPoseBase is not null && wQPoseBase.IsInput())
            {
                var cameraPicture = webCamTexture.Texture;
                HandOver(wQPoseBase, cameraPicture is not null && cameraPicture.Width == texture2D.Width && cameraPicture.Height == texture2D.Height ? cameraPicture : texture2D);
                UpdatePoseEvent();
            }
        }

        if (texture2D is not null && wQPoseBase is not null && ServerData.isDrawPoseOnView)
        {
            DrawPose();
        }
    }

    protected override void OnDestroyed()
    {
        ServerData.UnregisterObserver(this);
        // Only the cameras this manager opened: another manager's (or a game's) camera is not touched.
        foreach (var feed in openedFeeds)
        {
            feed.Stop();
            feed.Dispose();
            if (ServerData.webCamTexture == feed)
            {
                ServerData.webCamTexture = null;
            }
        }

        openedFeeds.Clear();
        webCamTexture = null;

        if (wQPoseBase is not null)
        {
            wQPoseBase.Stopdet();
            wQPoseBase.Dispose();
        }

        LeavePoseRoad();
        ServerData.cameraStatus = 0;
    }

    private void TakeCameraView()
    {
        // Without "MoveNetHelper" and its parent's rectangle the offset stays 0 and the manager goes on.
        var helper = World.FindObject("MoveNetHelper");
        if (helper?.Transform is UiRect view)
        {
            cameraView = view;
            if (view.Parent is UiRect parent)
            {
                PosXOffset = (parent.SizeDelta.X - view.SizeDelta.X) * 0.5f;
                return;
            }
        }

        World.Log.Warning("the camera manager found no scene object \"MoveNetHelper\" with a UI rectangle inside another: the pose view space keeps the offset 0");
    }

    private bool TakePoseRoad()
    {
        if (poseHolder is { } holder && holder != this && !holder.IsDestroyed && holder.World == World)
        {
            World.Log.Warning($"the camera manager on '{Name}' runs without pose detection: the pose model (one per process) is held by the camera manager on '{holder.Name}'");
            return false;
        }

        poseHolder = this;
        return true;
    }

    private void LeavePoseRoad()
    {
        if (poseHolder == this)
        {
            poseHolder = null;
        }
    }

    /// <summary>The hand-off: the snapshot of the previous inference's slots, then <paramref name="source"/>
    /// (the camera's picture) copied once into the worker's own buffer (masked there when the mask is on) and
    /// released to the worker. When the buffer still holds this very picture (the source has not been applied
    /// since it was handed over, with the same mask), it is handed over again without a copy.</summary>
    private void HandOver(WQPoseBase pose, Texture source)
    {
        TakeSnapshot(pose.GetPeopleBoxList(), snapshotBoxes);
        TakeSnapshot(pose.GetpeoplePointsList(), snapshotPoints);
        int maskedPersons = ServerData.cameraPreviewMask ? ServerData.detPoseNumber : 0;
        int maskKind = maskedPersons is 1 or 2 ? maskedPersons : 0;

        // Which picture the buffer holds: the source's version, which source it was (the camera's picture or,
        // without one, the preview) and the mask.
        long sourceKind = ReferenceEquals(source, texture2D) ? 1 : 0;
        long frameTag = ((long)(uint)source.Version << 3) | (sourceKind << 2) | (uint)maskKind;
        if (pose.TryRepeatInput(frameTag))
        {
            return;
        }

        var picture = source.RawBytes;
        if (!pose.TryBeginInput(out var frame) || frame.Length != picture.Length)
        {
            return;
        }

        DetectionFrame.Write(picture, frame, source.Width, source.Height, maskKind);
        pose.CompleteInput(frameTag);
    }

    private void TakeSnapshot(float[]?[] slots, float[]?[] snapshot)
    {
        for (int i = 0; i < snapshot.Length; i++)
        {
            if (!ReferenceEquals(snapshot[i], slots[i]))
            {
                snapshot[i] = slots[i];
                snapshotVersion++;
            }
        }
    }

    private void CopyPicture(Texture picture, Texture preview)
    {
        if (picture.Width != preview.Width || picture.Height != preview.Height)
        {
            // The preview keeps its last picture; detection goes on with it.
            if (!sizeMismatchReported)
            {
                sizeMismatchReported = true;
                World.Log.Warning($"the camera delivers {picture.Width}x{picture.Height} pictures, not the requested {preview.Width}x{preview.Height}: they are not copied into the preview");
            }

            return;
        }

        picture.Pixels.CopyTo(preview.Pixels);
        preview.Apply();
    }

    private void UpdatePoseEvent()
    {
        // New lists and points for every record: receivers may keep them.
        int count = 0;
        for (int i = 0; i < ServerData.detPoseNumber && i < MaxPublishedPersons; i++)
        {
            count += snapshotPoints[i] is null ? 0 : 1;
        }

        var persons = new List<List<PosePoint>>(count);
        for (int i = 0; i < ServerData.detPoseNumber && i < MaxPublishedPersons; i++)
        {
            if (snapshotPoints[i] is not { } p)
            {
                continue;
            }

            var person = new List<PosePoint>(17);
            for (int k = 0; k < 17; k++)
            {
                person.Add(ToPosePoint(p, k, PosXOffset, cameraScaleX, cameraScaleY, textureWidth));
            }

            persons.Add(person);
        }

        TypeEventSystem.Global.Send(new MoveNetMultiPosePoint { MultiPosePointList = persons });
    }

    private void DrawPose()
    {
        if (texture2D is null || (drawnSnapshotVersion == snapshotVersion && drawnPreviewVersion == texture2D.Version))
        {
            return;
        }

        WQDrawPose.Draw(texture2D, snapshotBoxes, snapshotPoints);
        drawnSnapshotVersion = snapshotVersion;
        drawnPreviewVersion = texture2D.Version;
    }

    private void SendCameraTexture(GetWebCamTexture e)
    {
        // The callback receives null before the camera's first start.
        e.ac?.Invoke(texture2D!);
    }
}
