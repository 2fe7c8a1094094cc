namespace Lobby;

/// <summary>The game-list answer: the envelope with one page of the list as payload.</summary>
public class 游戏列表根
{
    public string? errorType;

    public string? resultCode;

    public ResultData? resultData;

    public string? resultMsg;
}
