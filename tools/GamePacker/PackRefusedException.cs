namespace GamePacker;

/// <summary>The game's content breaks a rule the lobby relies on to load it; the message names the rule.</summary>
public sealed class PackRefusedException : Exception
{
    public PackRefusedException(string message)
        : base(message)
    {
    }
}
