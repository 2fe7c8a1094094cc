namespace Data;

/// <summary>Play the progress animation from <see cref="startValue"/> to <see cref="endValue"/>, then enter
/// the game's scene.</summary>
public struct SetSlider
{
    public float startValue;

    public float endValue;

    /// <summary>Seconds of game time.</summary>
    public float duration;
}
