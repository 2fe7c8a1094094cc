namespace Engine;

/// <summary>
/// A camera source for machines without a camera: one or two stick figures doing jumping jacks on a
/// plain background, drawn in software at the requested size. The picture depends only on the time of
/// the picture, so a manual clock gives the same frames every run. Drawn on the feed's capture thread.
/// </summary>
public sealed class SyntheticCameraSource : ICameraSource
{
    public const int DefaultWidth = 640;

    public const int DefaultHeight = 480;

    private static readonly Color32[] BodyColors = { new(250, 200, 60), new(90, 200, 250) };

    public SyntheticCameraSource(int figures = 1)
    {
        if (figures is < 1 or > 2)
        {
            throw new ArgumentOutOfRangeException(nameof(figures), figures, "the synthetic camera shows 1 or 2 figures");
        }

        Figures = figures;
    }

    public static Color32 BackgroundColor { get; } = new(34, 40, 49);

    /// <summary>The colour of every figure's head, found nowhere else in the picture.</summary>
    public static Color32 HeadColor { get; } = new(240, 180, 150);

    public int Figures { get; }

    /// <summary>The colour of figure <paramref name="index"/>'s torso and limbs.</summary>
    public static Color32 BodyColor(int index) => BodyColors[index % BodyColors.Length];

    public bool IsLive => false;

    public (int Width, int Height) Open(int requestedWidth, int requestedHeight, int frameRate) =>
        requestedWidth <= 0 || requestedHeight <= 0 ? (DefaultWidth, DefaultHeight) : (requestedWidth, requestedHeight);

    public bool Capture(Span<Color32> target, int width, int height, long index, double seconds)
    {
        StickFigurePainter.Paint(target, width, height, seconds, Figures, BackgroundColor, HeadColor, BodyColors);
        return true;
    }

    public void Dispose()
    {
    }
}
