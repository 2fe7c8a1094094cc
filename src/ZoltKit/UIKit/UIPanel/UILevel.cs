namespace ZoltKit;

/// <summary>The layer a panel is placed in. Only <see cref="Bg"/>, <see cref="Common"/>, <see cref="PopUI"/> and
/// <see cref="CanvasPanel"/> have a layer on the UI root; a panel of any other level stays at the top level of
/// the scene, outside the root canvas.</summary>
public enum UILevel
{
    AlwayBottom = -3,
    Bg = -2,
    AnimationUnderPage = -1,
    Common = 0,
    AnimationOnPage = 1,
    PopUI = 2,
    Guide = 3,
    Const = 4,
    Toast = 5,
    Forward = 6,
    AlwayTop = 7,
    CanvasPanel = 100,
}
