namespace Lobby;

/// <summary>One game of the game-list answer; the launcher reads only <see cref="name"/> (the display name) and <see cref="gameKey"/>.</summary>
public class ListItem
{
    public string? countResult;

    public string? coverImage;

    public string? demonstrationVideo;

    public int difficulty;

    public int duration;

    public string? gameKey;

    public string? gameplayDescription;

    public string? gmtCreate;

    public string? gmtModified;

    public int id;

    public int isOpen;

    public int isTop;

    public string? maxResult;

    public string? mobileTypes;

    public string? name;

    public int numberOfGames;

    public int numberOfParticipants;

    public int playbackMethod;

    public string? trainingObjectives;
}
