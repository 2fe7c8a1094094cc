namespace Engine;

/// <summary>The shape of a tween's progress over its duration.</summary>
public enum Easing
{
    /// <summary>Fast at first, slowing towards the end (the default).</summary>
    OutQuad,
    Linear,
    InQuad,
    InOutQuad,

    /// <summary>Passes the end value slightly and settles back onto it.</summary>
    OutBack,
}
