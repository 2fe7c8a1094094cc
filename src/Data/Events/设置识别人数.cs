namespace Data;

/// <summary>Sets how many persons are detected, and the person boxes a game supplies.</summary>
public struct 设置识别人数
{
    /// <summary>Number of persons to detect.</summary>
    public int 识别人数;

    /// <summary>Native pointer to person boxes supplied by the game, or zero.</summary>
    public IntPtr detBoxesPtr;
}
