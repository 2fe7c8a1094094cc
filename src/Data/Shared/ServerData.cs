using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Engine;

namespace Data;

/// <summary>
/// The state the lobby and the hosted games share, process-wide: the current user and game record, the
/// launch state, the camera and pose switches and values, the observed camera status, and the server roots
/// and game-record addresses chosen by <see cref="APITest"/>. Main thread only, no lock; never stored.
/// Tests put it back to its defaults through <see cref="ProcessState.ResetForTests"/>.
/// </summary>
public static class ServerData
{
    private static int _cameraStatus;
    private static List<ICameraStatusObserver> observers;

    static ServerData() => SetDefaults();

    /// <summary>Game keys whose code modules were loaded in this process; never cleared.</summary>
    public static List<string> BosteredGame;

    /// <summary>Draw the detected poses into the preview picture.</summary>
    public static bool isDrawPoseOnView;

    /// <summary>The game-scene start-up opens the camera.</summary>
    public static bool isStartOpenCamera;

    /// <summary>Number of persons to detect and publish.</summary>
    public static int detPoseNumber;

    /// <summary>
    /// Person boxes supplied by a hosted game, or zero. The box layout: <see cref="detPoseNumber"/> boxes of 4
    /// float32 values each, x1, y1, x2, y2, in pixels of the detection frame as stored (x from the left
    /// column, y from the bottom row, so y grows upwards; the coordinates the pose back-ends report). The pose
    /// library reads them at every inference and reports the person it finds in box i in result slot i (a box
    /// that is empty, not finite or outside the frame reports nobody), so the game keeps the memory valid and
    /// may move the boxes while the camera runs. Only the RKNN back-end uses them.
    /// </summary>
    public static IntPtr detBoxesPtr;

    /// <summary>Black out the side columns of the detection input.</summary>
    public static bool cameraPreviewMask;

    /// <summary>Use the test servers; set by the user-information intake.</summary>
    public static bool APITest;

    /// <summary>Take the game files from the read-only assets folder packed with the program.</summary>
    public static bool LocalFileTest;

    public static float PosXOffset;

    /// <summary>The current user and game; null until the first intake (or the developer launcher) sets it.</summary>
    public static GameInfo? userInfo;

    /// <summary>Set by the host's first-load message.</summary>
    public static bool isFirestBosterGame;

    /// <summary>Launch state: cleared when a game's content is already current, never set back.</summary>
    public static bool isDownAB;

    public static List<List<PosePoint>> posePointList;

    public static Action? 启动相机;

    /// <summary>Configuration values read by the test-mode configuration component.</summary>
    public static Dictionary<string, string> 配置文件字典;

    /// <summary>The playing camera: the camera texture the camera side opened last. Each camera manager stops
    /// and releases only the camera it opened itself, and clears this when it releases the one it refers to.</summary>
    public static CameraFeed? webCamTexture;

    public static int textureWidth;

    public static int textureHeight;

    public static float X比例偏移;

    public static float Y比例偏移;

    public static byte[]? previewData;

    /// <summary>The picture that receives every camera frame.</summary>
    public static Texture? texture2D;

    public static bool 正在解析;

    public static bool 解析完成;

    /// <summary>The hosts behind the server roots (see <see cref="ServerSettings"/>).</summary>
    public static ServerSettings Settings { get; set; } = ServerSettings.Default;

    /// <summary>The API server's root, ending with "/".</summary>
    public static string APIServerPath => APITest
        ? $"http://{Settings.TestApiHost}:{Settings.TestApiPort}/"
        : $"http://{Settings.ReleaseApiHost}/";

    /// <summary>The avatar server, with no path and no trailing "/".</summary>
    public static string AvataServerPath => APITest
        ? $"http://{Settings.TestApiHost}:8078"
        : $"http://{Settings.ReleaseApiHost}";

    /// <summary>The root the game paths are appended to, ending with "/": with <see cref="LocalFileTest"/> the
    /// running world's read-only assets folder, else the file server's test or release folder.</summary>
    public static string FileServerPath => LocalFileTest
        ? World.Current.Folders.Assets.TrimEnd('/') + "/"
        : Settings.FileServerRoot.TrimEnd('/') + (APITest ? "/test/" : "/release/");

    /// <summary>"tvaigamerecords" for the fusion edition, else (also without a user record) "aigamerecords".</summary>
    public static string 区分手机和融合版本接口 => userInfo?.isRH == "1" ? "tvaigamerecords" : "aigamerecords";

    /// <summary>The user's sign-in cookie (a secret: never log it); null without a user record.</summary>
    public static string? Cookie => userInfo?.token;

    /// <summary>The observed camera status (0 at start). Writing a new value stores it, then tells every
    /// observer in registration order, each call passing the value stored at that moment.</summary>
    public static int cameraStatus
    {
        get => _cameraStatus;
        set
        {
            if (_cameraStatus == value)
            {
                return;
            }

            _cameraStatus = value;

            // A snapshot, so that an observer that registers or unregisters meanwhile cannot break the loop.
            foreach (var observer in observers.ToArray())
            {
                observer.OnCameraStatusChanged(_cameraStatus);
            }
        }
    }

    public static string GetSaveAPIURL() => APIServerPath + RequireUserInfo().projectType switch
    {
        "0" => "/api/aigamerecords/save",
        "1" => "/api/tvaigamerecords/save",
        _ => "/api/tallbridgetvaigamerecords/save",
    };

    public static string GetRankingListAPIURL(string gameId, string userId)
    {
        var info = RequireUserInfo();
        return APIServerPath + info.projectType switch
        {
            "0" => "/api/aigamerecords/checkoutRankingList/" + gameId,
            "1" => "api/tvaigamerecords/checkoutRankingList/" + gameId,
            _ => "/api/tallbridgetvaigamerecords/checkoutRankingList?gameId=" + gameId + "&userId=" + userId +
                 "&businessId=" + info.businessId + "&businessType=" + info.businessType,
        };
    }

    public static string GetRecordsAPIURL(int id, string userId)
    {
        var info = RequireUserInfo();
        string ids = id.ToString(CultureInfo.InvariantCulture);
        return APIServerPath + info.projectType switch
        {
            "0" => "/api/aigamerecords/info/" + ids,
            "1" => "/api/tvaigamerecords/info/" + ids,
            _ => string.Format(
                CultureInfo.InvariantCulture,
                "/api/tallbridgetvaigamerecords/info?id={0}&userId={1}&businessId={2}&businessType={3}",
                ids,
                userId,
                info.businessId,
                info.businessType),
        };
    }

    /// <summary>Adds an observer unless it is registered already; it is not told the current value.</summary>
    public static void RegisterObserver(ICameraStatusObserver observer)
    {
        if (IndexOf(observer) < 0)
        {
            observers.Add(observer);
        }
    }

    /// <summary>Removes the observer when it is registered; otherwise does nothing.</summary>
    public static void UnregisterObserver(ICameraStatusObserver observer)
    {
        int index = IndexOf(observer);
        if (index >= 0)
        {
            observers.RemoveAt(index);
        }
    }

    internal static void ResetForTests() => SetDefaults();

    [MemberNotNull(nameof(observers), nameof(BosteredGame), nameof(posePointList), nameof(配置文件字典))]
    private static void SetDefaults()
    {
        BosteredGame = new List<string>();
        isDrawPoseOnView = false;
        isStartOpenCamera = true;
        detPoseNumber = 1;
        detBoxesPtr = IntPtr.Zero;
        cameraPreviewMask = false;
        APITest = true;
        LocalFileTest = false;
        PosXOffset = 0;
        userInfo = null;
        isFirestBosterGame = false;
        isDownAB = true;
        posePointList = new List<List<PosePoint>>();
        启动相机 = null;
        配置文件字典 = new Dictionary<string, string>();
        webCamTexture = null;
        textureWidth = 1920;
        textureHeight = 1080;
        X比例偏移 = 0;
        Y比例偏移 = 0;
        previewData = null;
        texture2D = null;
        正在解析 = false;
        解析完成 = false;
        _cameraStatus = 0;
        observers = new List<ICameraStatusObserver>();
        Settings = ServerSettings.Default;
    }

    private static int IndexOf(ICameraStatusObserver observer) => observers.FindIndex(o => ReferenceEquals(o, observer));

    private static GameInfo RequireUserInfo() =>
        userInfo ?? throw new InvalidOperationException("ServerData.userInfo is not set: no user information has arrived yet");
}
