namespace Engine;

/// <summary>
/// Scales camera pictures (RGBA32, bottom row first) to the size a feed delivers, filling it: the picture
/// is scaled by the larger of the two ratios, keeping its shape, and the middle of it is kept (a 640×480
/// picture fills 1280×720 at 2×, its top and bottom 60 rows cut). Bilinear. One scaler keeps its
/// column and row tables for the last pair of sizes, so scaling pictures of one size allocates nothing.
/// </summary>
public sealed class PictureScaler
{
    private const int WeightBits = 8;
    private const int WeightOne = 1 << WeightBits;
    private (int Sw, int Sh, int Tw, int Th) sizes = (-1, -1, -1, -1);
    private int[] columns = Array.Empty<int>();
    private int[] columnWeights = Array.Empty<int>();
    private int[] rows = Array.Empty<int>();
    private int[] rowWeights = Array.Empty<int>();

    /// <summary>Scales <paramref name="source"/> (<paramref name="sw"/> by <paramref name="sh"/>) into <paramref name="target"/> (<paramref name="tw"/> by <paramref name="th"/>).</summary>
    public void Scale(ReadOnlySpan<Color32> source, int sw, int sh, Span<Color32> target, int tw, int th)
    {
        if (source.Length < sw * sh || target.Length < tw * th || sw <= 0 || sh <= 0 || tw <= 0 || th <= 0)
        {
            throw new ArgumentException($"cannot scale {sw}x{sh} ({source.Length} pixels) into {tw}x{th} ({target.Length} pixels)");
        }

        if (sw == tw && sh == th)
        {
            source[..(sw * sh)].CopyTo(target);
            return;
        }

        if (sizes != (sw, sh, tw, th))
        {
            double scale = Math.Max((double)tw / sw, (double)th / sh);
            (columns, columnWeights) = Table(sw, tw, scale);
            (rows, rowWeights) = Table(sh, th, scale);
            sizes = (sw, sh, tw, th);
        }

        for (int y = 0; y < th; y++)
        {
            int sy = rows[y];
            int wy = rowWeights[y];
            var row0 = source.Slice(sy * sw, sw);
            var row1 = source.Slice(Math.Min(sy + 1, sh - 1) * sw, sw);
            var output = target.Slice(y * tw, tw);
            for (int x = 0; x < tw; x++)
            {
                int sx = columns[x];
                int sx1 = Math.Min(sx + 1, sw - 1);
                int wx = columnWeights[x];
                output[x] = Mix(Mix(row0[sx], row0[sx1], wx), Mix(row1[sx], row1[sx1], wx), wy);
            }
        }
    }

    /// <summary>For each target position: the source index left of (or below) its centre and the weight of the next one.</summary>
    private static (int[] Index, int[] Weight) Table(int sourceSize, int targetSize, double scale)
    {
        var index = new int[targetSize];
        var weight = new int[targetSize];
        double start = (sourceSize - (targetSize / scale)) / 2;
        for (int i = 0; i < targetSize; i++)
        {
            double at = Math.Clamp(start + ((i + 0.5) / scale) - 0.5, 0, sourceSize - 1);
            int whole = (int)at;
            index[i] = whole;
            weight[i] = (int)Math.Round((at - whole) * WeightOne);
        }

        return (index, weight);
    }

    private static Color32 Mix(Color32 a, Color32 b, int w)
    {
        if (w == 0)
        {
            return a;
        }

        int v = WeightOne - w;
        return new Color32(
            (byte)(((a.R * v) + (b.R * w) + (WeightOne / 2)) >> WeightBits),
            (byte)(((a.G * v) + (b.G * w) + (WeightOne / 2)) >> WeightBits),
            (byte)(((a.B * v) + (b.B * w) + (WeightOne / 2)) >> WeightBits),
            (byte)(((a.A * v) + (b.A * w) + (WeightOne / 2)) >> WeightBits));
    }
}
