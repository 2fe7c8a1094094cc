namespace Data;

/// <summary>Download and unpack the current game's archive, then run <see cref="ac"/>.</summary>
public struct StartDownZip
{
    public Action ac;
}
