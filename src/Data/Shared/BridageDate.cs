namespace Data;

/// <summary>A value for the hosted games.</summary>
public class BridageDate
{
    /// <summary>Process-wide, for the hosted games; the lobby neither reads nor writes it.</summary>
    public static int GameExitStatus;
}
