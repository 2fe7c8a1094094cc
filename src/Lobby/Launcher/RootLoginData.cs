namespace Lobby;

/// <summary>The code-check answer: the envelope with the account record as payload.</summary>
public class RootLoginData
{
    public string? errorType;

    public string? resultCode;

    public ResultData3? resultData;

    public string? resultMsg;
}
