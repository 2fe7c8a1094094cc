namespace Data;

/// <summary>
/// The current user (up to five users) and game. The member names are the keys of the host's
/// user-information JSON, whose values are all strings: a missing key leaves the default below, a JSON
/// null sets the member to null, and keys that name no member are ignored.
/// </summary>
public class GameInfo
{
    /// <summary>The user's sign-in cookie for the API server ("name=value"). A secret: never logged or shown.</summary>
    public string? token;

    public string? userId;

    public string? userName;

    public string? userId2;

    public string? userName2;

    public string? userId3;

    public string? userName3;

    public string? userId4;

    public string? userName4;

    public string? userId5;

    public string? userName5;

    /// <summary>Numeric id of the game; expected to parse as a 32-bit signed integer.</summary>
    public string? gameId;

    /// <summary>The game key: it names the game's folders, archive and scene (see <see cref="GameKey"/>).</summary>
    public string? gameName;

    /// <summary>"0" selects test mode: the test servers, logging through <see cref="D"/> and the
    /// configuration component.</summary>
    public string? APITest;

    /// <summary>Edition of the game-record API: "0" phone, "1" TV, any other value the tallbridge edition.</summary>
    public string? projectType = "0";

    /// <summary>"1" marks the fusion (TV) edition; set whenever <see cref="projectType"/> is not "0".</summary>
    public string? isRH = "0";

    public string? deviceId = "";

    /// <summary>Inserted into the tallbridge-edition record addresses.</summary>
    public string? businessId = "";

    /// <summary>Inserted into the tallbridge-edition record addresses.</summary>
    public string? businessType = "";
}
