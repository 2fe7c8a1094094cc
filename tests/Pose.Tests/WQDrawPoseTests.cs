/*
 * Checks the pixels that WQDrawPose.Draw puts on a texture: blue box outlines, blue skeleton lines
 * and green keypoint discs. Draw takes two lists of slots, boxes and keypoints, where a null slot
 * is skipped. Every test starts from a black texture, so whatever is not black was drawn. No
 * world, event or model is involved, so there is nothing to set up or dispose.
 */
using Engine;
using Pose;

namespace Pose.Tests;

public sealed class WQDrawPoseTests
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    /// <summary>
    /// Valid pixels are x 0 to 39 and y 0 to 29; the expected border values below rest on this
    /// size.
    /// </summary>
    private static Texture Blank(int width = 40, int height = 30)
    {
        var texture = new Texture(width, height);
        texture.Fill(Black);
        return texture;
    }

    /// <summary>
    /// Puts all 17 keypoints on one spot, three values each (17 × 3 = 51). The third value stays 0,
    /// and the keypoints are drawn all the same.
    /// </summary>
    private static float[] PointsAt(float x, float y)
    {
        var points = new float[51];
        for (int k = 0; k < 17; k++)
        {
            points[3 * k] = x;
            points[(3 * k) + 1] = y;
        }

        return points;
    }

    [Fact]
    public void Empty_slots_draw_nothing_and_apply_the_texture_once()
    {
        var texture = Blank();
        int version = texture.Version;
        WQDrawPose.Draw(texture, new float[]?[10], new float[]?[10]);
        // Even with nothing to draw the texture is applied, and only once, so the version rises by
        // exactly 1.
        Assert.Equal(version + 1, texture.Version);
        Assert.All(texture.GetPixels32(), p => Assert.Equal(Black, p));
    }

    [Fact]
    public void A_box_is_outlined_and_clamped_to_the_border()
    {
        var texture = Blank();
        WQDrawPose.Draw(texture, new float[]?[] { new[] { 5f, 4f, 100f, 9f, 0f } }, new float[]?[1]);
        Assert.Equal(Blue, texture.GetPixel(5, 4));
        // x2 = 100 is clamped to the last column, 39, so the right edge stays visible there.
        Assert.Equal(Blue, texture.GetPixel(39, 4));
        Assert.Equal(Blue, texture.GetPixel(39, 9));
        Assert.Equal(Blue, texture.GetPixel(5, 7));
        // Just inside the left edge nothing is filled.
        Assert.Equal(Black, texture.GetPixel(6, 7));
        Assert.Equal(Black, texture.GetPixel(5, 10));
    }

    /// <summary>
    /// An edge whose end lies before its start is left out. With x from 20 to 10, the columns are
    /// drawn but (15, 5) on a horizontal edge stays black; with y from 25 to 10 it is the other way
    /// round. The boxes have four values here, so a fifth is not needed.
    /// </summary>
    [Theory]
    [InlineData(20f, 5f, 10f, 25f, false)] // x2 < x1: only the vertical edges
    [InlineData(5f, 25f, 20f, 10f, true)] // y2 < y1: only the horizontal edges
    public void A_reversed_box_draws_only_two_edges(float x1, float y1, float x2, float y2, bool horizontal)
    {
        var texture = Blank();
        WQDrawPose.Draw(texture, new float[]?[] { new[] { x1, y1, x2, y2 } }, new float[]?[1]);
        int blue = texture.GetPixels32().Count(p => p == Blue);
        Assert.True(blue > 0);
        if (horizontal)
        {
            Assert.Equal(Blue, texture.GetPixel(12, 25));
            Assert.Equal(Black, texture.GetPixel(5, 18));
        }
        else
        {
            Assert.Equal(Blue, texture.GetPixel(20, 15));
            Assert.Equal(Black, texture.GetPixel(15, 5));
        }
    }

    /// <summary>
    /// The disc is not the same in x and y: offset (-1, -2) belongs to it, but (2, 1) does not. All
    /// 17 discs coincide, so the count is that of a single one.
    /// </summary>
    [Fact]
    public void A_keypoint_gets_a_green_disc_of_17_pixels()
    {
        var texture = Blank();
        WQDrawPose.Draw(texture, new float[]?[1], new float[]?[] { PointsAt(20f, 15f) });
        var green = Enumerable.Range(0, 40).SelectMany(x => Enumerable.Range(0, 30).Select(y => (x, y)))
            .Where(p => texture.GetPixel(p.x, p.y) == Green).ToHashSet();
        Assert.Equal(17, green.Count);
        Assert.Contains((22, 15), green);
        Assert.Contains((19, 13), green);
        Assert.DoesNotContain((22, 16), green);
    }

    [Fact]
    public void Skeleton_lines_join_the_keypoints_with_both_ends_included()
    {
        var texture = Blank();
        var points = PointsAt(30f, 25f);
        points[3 * 5] = 2f; // right shoulder at (2, 2); the line to the left shoulder at (30, 25)
        points[(3 * 5) + 1] = 2f;
        WQDrawPose.Draw(texture, new float[]?[1], new float[]?[] { points });
        // The line's end is green because the disc lies on top of it.
        Assert.Equal(Green, texture.GetPixel(2, 2));
        // At x = 10 the exact height is 2 + 8 × 23 / 28 ≈ 8.57, which rounds to 9; the spot is
        // clear of both discs.
        Assert.Equal(Blue, texture.GetPixel(10, 9)); // on the Bresenham line from (2, 2) to (30, 25)
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(39f, 29f)]
    [InlineData(float.NaN, 3f)]
    [InlineData(1e12f, -1e12f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void Points_on_or_past_the_border_never_write_outside_the_texture(float x, float y)
    {
        var texture = Blank();
        var points = PointsAt(x, y);
        // Keypoint 0 stays at a valid place, so the person mixes a point inside the texture with
        // extreme ones. NaN, infinity and values beyond the int range must all get through Draw
        // without an exception.
        points[0] = 10f;
        points[1] = 10f;
        WQDrawPose.Draw(texture, new float[]?[] { new[] { x, y, x, y } }, new float[]?[] { points });
        Assert.Equal(40 * 30, texture.GetPixels32().Length);
    }

    [Fact]
    public void Only_persons_0_to_4_are_drawn()
    {
        var texture = Blank();
        var slots = new float[]?[10];
        // Slot 5 is the first one past the limit; its points lie well inside the texture and would
        // show if it were drawn.
        slots[5] = PointsAt(20f, 15f);
        WQDrawPose.Draw(texture, new float[]?[10], slots);
        Assert.All(texture.GetPixels32(), p => Assert.Equal(Black, p));
    }
}
