namespace Data;

/// <summary>The outcome of <see cref="GameKey.Check"/>.</summary>
public enum GameKeyCheck
{
    /// <summary>Usable as one folder name, file-name stem and address part.</summary>
    Safe,

    /// <summary>Null or empty.</summary>
    Empty,

    /// <summary>Holds "/" or "\".</summary>
    PathSeparator,

    /// <summary>Holds "..", or is made of dots only.</summary>
    DotSegment,

    /// <summary>A rooted path or a drive form ("C:").</summary>
    Rooted,

    /// <summary>Holds a character that is invalid in a file name on some platform (control characters and
    /// <c>&lt; &gt; : " | ? *</c>).</summary>
    InvalidCharacter,
}
