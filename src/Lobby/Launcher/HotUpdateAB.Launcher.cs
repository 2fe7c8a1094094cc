using System.Collections;
using System.Text.Json;
using Data;
using Engine;
using ZoltKit;

namespace Lobby;

/// <summary>
/// The developer launcher: with an active scene object "Go" the loader signs in to the API server with the test
/// account (verification code, then code check), builds the user record itself and fills the game picker from
/// the game list. The three requests run one after another, each started by the previous answer; a failure ends
/// the chain. The verification code and the sign-in token are never logged. The requests are GETs that carry
/// the header "Content-Type: application/json" (with an empty body, the only way HTTP gives a request a
/// content type); values from the settings and the answers are escaped before they go into a query. The
/// requests carry the phone number, the verification code, the device registration and the sign-in cookie, so a
/// redirect to another scheme, host or port is refused (the error names its target); each fails once nothing has
/// arrived for the content downloads' stall time-out, or once its answer grows past <see cref="MaxLauncherAnswerBytes"/>.
/// </summary>
public partial class HotUpdateAB
{
    /// <summary>Player setting with the test account's mobile number.</summary>
    public const string TestMobileSetting = "launcher.testMobile";

    /// <summary>Player setting with the device registration value (19 lower-case hexadecimal characters).</summary>
    public const string RegisterEquipmentSetting = "launcher.registerEquipment";

    /// <summary>The largest answer the launcher takes (4 MiB): a game list of a few hundred games is a few hundred KiB.</summary>
    public const int MaxLauncherAnswerBytes = 4 * 1024 * 1024;

    /// <summary>The game the launcher's user record names until the picker chooses another.</summary>
    public const string TemplateGame = "SkyRallyDuo";

    /// <summary>Starts the test login: the verification-code request.</summary>
    public void getInformation()
    {
        if (!TryReadLauncherSettings(out string mobile, out _))
        {
            return;
        }

        string url = ServerData.APIServerPath + "api/open/testSendCode?mobile=" + Uri.EscapeDataString(mobile);
        StartRoutine(GetRequest(url, OnVerificationCodeAnswer, "获取用户验证码失败"));
    }

    /// <summary>A GET of <paramref name="url"/>; the answer text goes to <paramref name="ac"/>, a failure logs the
    /// request's error and then <paramref name="token"/> (the failure message).</summary>
    public IEnumerator GetRequest(string url, Action<string> ac, string token)
    {
        D.Log("请求验证码:" + LogText.Escape(url));
        using var request = JsonGet(url);
        yield return request.Send();
        if (request.IsSuccess)
        {
            ac(request.Text);
        }
        else
        {
            D.LogError(LogText.Escape(request.Error));
            D.LogError(token);
        }
    }

    /// <summary>The code check with the verification code <paramref name="token"/> (a GET, as the API asks).</summary>
    public IEnumerator PostRequest(string url, Action<string> ac, string token)
    {
        D.Log("传递过来的验证码:");
        if (!TryReadLauncherSettings(out string mobile, out string registerEquipment))
        {
            yield break;
        }

        using var request = JsonGet(url);
        // "registerEquipment" goes once, with the device registration value.
        if (!TrySetHeaders(request, ("mobile", mobile), ("msgCode", token), ("registerEquipment", registerEquipment)))
        {
            yield break;
        }

        yield return request.Send();
        if (request.IsSuccess)
        {
            ac(request.Text);
        }
        else
        {
            D.LogError(LogText.Escape(request.Error));
        }
    }

    /// <summary>The game-list request, sent with the user record's sign-in cookie.</summary>
    public IEnumerator GetRequest2(string url, Action<string> ac)
    {
        World.Log.Info("获取列表信息:" + LogText.Escape(url));
        using var request = JsonGet(url);
        World.Log.Info("token:");
        if (!TrySetHeaders(request, ("Cookie", ServerData.userInfo?.token ?? "")))
        {
            yield break;
        }

        yield return request.Send();
        if (request.IsSuccess)
        {
            ac(request.Text);
        }
        else
        {
            D.LogError("游戏列表获取出错" + LogText.Escape(request.Error));
        }
    }

    private void OnVerificationCodeAnswer(string text)
    {
        D.Log("获取验证码:");
        if (!TryReadAnswer(text, out LoginCatch? answer) || answer.resultData is not { Length: >= 4 } data)
        {
            D.LogError("developer launcher: the verification-code answer holds no code of 4 characters");
            return;
        }

        string code = data[^4..];
        string url = ServerData.APIServerPath + "api/codeCheck" + "?mobile=" + Uri.EscapeDataString(World.Settings.GetString(TestMobileSetting))
            + "&msgCode=" + Uri.EscapeDataString(code) + "&registerEquipment=1";
        StartRoutine(PostRequest(url, OnCodeCheckAnswer, code));
    }

    private void OnCodeCheckAnswer(string text)
    {
        D.Log("获取用户登录信息:");
        if (!TryReadAnswer(text, out RootLoginData? answer) || answer.resultData is null)
        {
            D.LogError("developer launcher: the code-check answer holds no account record");
            return;
        }

        ServerData.userInfo = new GameInfo
        {
            token = "JSESSIONID=" + answer.resultData.token,
            userName = World.Settings.GetString(TestMobileSetting),
            gameId = "6",
            gameName = TemplateGame,
            APITest = "1",
            projectType = "0",
        };
        D.Log("ServerData.userInfo:");
        StartRoutine(GetRequest2(ServerData.APIServerPath + "/api/aigame/listApp", OnGameListAnswer));
        if (World.FindObject("Go") is null)
        {
            TypeEventSystem.Global.Send(new BosterGame());
        }
    }

    private void OnGameListAnswer(string text)
    {
        if (!TryReadAnswer(text, out 游戏列表根? answer) || answer.resultData?.list is not { } list)
        {
            D.LogError("developer launcher: the game-list answer holds no list");
            return;
        }

        var map = new OrderedDictionary<string, string>();
        foreach (var game in list)
        {
            if (game.name is { } name)
            {
                map.Add(DistinctName(map, name), game.gameKey ?? "");
            }
        }

        World.FindComponent<DropdownHandler>()?.初始化(map);
    }

    /// <summary>The display name, or, when another game of the list holds it already, the name with the first
    /// free number " (2)", " (3)" … after it, so that every game reaches the picker.</summary>
    internal static string DistinctName(OrderedDictionary<string, string> map, string name)
    {
        string distinct = name;
        for (int n = 2; map.ContainsKey(distinct); n++)
        {
            distinct = name + " (" + n + ")";
        }

        return distinct;
    }

    private bool TryReadLauncherSettings(out string mobile, out string registerEquipment)
    {
        mobile = World.Settings.GetString(TestMobileSetting);
        registerEquipment = World.Settings.GetString(RegisterEquipmentSetting);
        if (mobile.Length > 0 && registerEquipment.Length > 0)
        {
            return true;
        }

        D.LogError("developer launcher: the player settings " + TestMobileSetting + " and " + RegisterEquipmentSetting + " must both be set");
        return false;
    }

    private static bool TryReadAnswer<T>(string text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? answer)
        where T : class
    {
        try
        {
            answer = LauncherAnswer.Read<T>(text);
            return true;
        }
        catch (JsonException e)
        {
            D.LogError("developer launcher: the answer cannot be read as " + typeof(T).Name + ": " + LogText.Escape(e.Message));
            answer = null;
            return false;
        }
    }

    /// <summary>A GET of <paramref name="url"/> with the header "Content-Type: application/json", which follows no
    /// redirect off its origin, ends on a stall and takes at most <see cref="MaxLauncherAnswerBytes"/>.</summary>
    private static WebRequest JsonGet(string url)
    {
        var request = WebRequest.Get(url);
        request.SetBody([], "application/json");
        request.SameOriginRedirectsOnly = true;
        request.StallTimeout = ServerData.Settings.DownloadStallTimeout;
        request.MaxBodyBytes = MaxLauncherAnswerBytes;
        return request;
    }

    private static bool TrySetHeaders(WebRequest request, params (string Name, string Value)[] headers)
    {
        try
        {
            foreach (var (name, value) in headers)
            {
                request.SetRequestHeader(name, value);
            }

            return true;
        }
        catch (ArgumentException)
        {
            D.LogError("developer launcher: a request header value is not printable ASCII; the request is not sent");
            return false;
        }
    }
}
