namespace Data;

/// <summary>A record for the hosted games; no fields.</summary>
public struct 退出游戏
{
}
