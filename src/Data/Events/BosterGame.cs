namespace Data;

/// <summary>Launch the current user's game now (the game key is <c>ServerData.userInfo.gameName</c>).</summary>
public struct BosterGame
{
}
