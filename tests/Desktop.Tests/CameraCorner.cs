namespace Tests;

/// <summary>
/// Checks of a game screen that shows the camera: the camera picture in a corner with the camera manager's
/// pose drawing on it, and the game's skeletons upright. Written for the synthetic camera (known colours: a
/// dark background, figures with a head colour found nowhere else) and the stand-in pose libraries.
/// </summary>
internal static class CameraCorner
{
    private static readonly (int R, int G, int B) Background = (34, 40, 49);
    private static readonly (int R, int G, int B) Head = (240, 180, 150);

    /// <summary>The camera picture fills the area, and the pose drawing (green keypoint discs, blue lines and
    /// boxes) lies on the person: keypoint pixels within reach of the head.</summary>
    public static void AssertPictureWithPoseDrawing(Screenshot picture, int x0, int y0, int x1, int y1)
    {
        int area = (x1 - x0) * (y1 - y0);
        int background = picture.Find(c => Screenshot.Near(c, Background.R, Background.G, Background.B), x0, y0, x1, y1).Count;
        Assert.True(background > area / 2, $"the camera picture's background should fill most of the corner; {background} of {area} pixels");

        var head = picture.Find(c => Screenshot.Near(c, Head.R, Head.G, Head.B, 16), x0, y0, x1, y1);
        Assert.True(head.Count > 20, $"the figure's head should show in the corner; {head.Count} head pixels");
        double hx = head.Average(p => p.X);
        double hy = head.Average(p => p.Y);

        var drawn = picture.Find(c => (c.G > 150 && c.R < 90 && c.B < 90) || (c.B > 150 && c.R < 90 && c.G < 90), x0, y0, x1, y1);
        Assert.True(drawn.Count > 10, $"the pose drawing should show in the corner; {drawn.Count} pixels of its colours");
        int nearHead = drawn.Count(p => Math.Abs(p.X - hx) < 20 && Math.Abs(p.Y - hy) < 20);
        Assert.True(nearHead > 0, $"the pose drawing should lie on the person: none of its pixels is near the head at ({hx:F0}, {hy:F0})");
    }

    /// <summary>The game's skeleton stands upright: the head keypoints (drawn in <paramref name="headColour"/>)
    /// lie above the other keypoints and lines (drawn in <paramref name="bodyColour"/>), and in the upper half.
    /// The camera corner (<paramref name="corner"/>: x0, y0, x1, y1) is left out.</summary>
    public static void AssertUpright(Screenshot picture, Func<(int R, int G, int B), bool> headColour, Func<(int R, int G, int B), bool> bodyColour, (int X0, int Y0, int X1, int Y1) corner)
    {
        bool Outside((int X, int Y) p) => p.X < corner.X0 || p.X >= corner.X1 || p.Y < corner.Y0 || p.Y >= corner.Y1;
        var head = picture.Find(headColour, 0, 0, picture.Width, picture.Height).Where(Outside).ToList();
        var body = picture.Find(bodyColour, 0, 0, picture.Width, picture.Height).Where(Outside).ToList();
        Assert.True(head.Count > 50 && body.Count > 200, $"the skeleton should be drawn: {head.Count} head and {body.Count} body pixels");
        double headY = head.Average(p => p.Y);
        double bodyY = body.Average(p => p.Y);
        Assert.True(headY < bodyY && headY < picture.Height / 2, $"the head (at y {headY:F0}) should be drawn above the body (at y {bodyY:F0}), in the upper half");
    }
}
