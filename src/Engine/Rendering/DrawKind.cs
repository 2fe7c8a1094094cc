namespace Engine;

/// <summary>What a draw command does.</summary>
public enum DrawKind : byte
{
    /// <summary>Fills <see cref="DrawCommand.Clip"/> with the colour, replacing what was there.</summary>
    Clear,

    /// <summary>A textured (or plain, without texture) four-cornered shape.</summary>
    Quad,

    /// <summary>One line of text.</summary>
    Text,
}
