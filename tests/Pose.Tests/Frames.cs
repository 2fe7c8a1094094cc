namespace Pose.Tests;

/// <summary>RGBA frames as the camera manager hands them over: 4 bytes per pixel, the bottom row first.</summary>
internal static class Frames
{
    public static readonly byte[] Background = { 34, 40, 49, 255 };

    /// <summary>A plain frame with filled rectangles; each rectangle is (x, top, width, height) with top
    /// counted from the picture's top row.</summary>
    public static byte[] WithRectangles(int width, int height, params (int X, int Top, int Width, int Height)[] rectangles)
    {
        var frame = new byte[width * height * 4];
        for (int i = 0; i < frame.Length; i += 4)
        {
            Background.CopyTo(frame, i);
        }

        foreach (var r in rectangles)
        {
            for (int top = r.Top; top < r.Top + r.Height; top++)
            {
                int row = height - 1 - top;
                for (int x = r.X; x < r.X + r.Width; x++)
                {
                    int at = ((row * width) + x) * 4;
                    frame[at] = 250;
                    frame[at + 1] = 200;
                    frame[at + 2] = 60;
                }
            }
        }

        return frame;
    }
}
