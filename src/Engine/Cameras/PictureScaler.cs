using System.Runtime.InteropServices;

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

        var from = MemoryMarshal.Cast<Color32, uint>(source);
        var to = MemoryMarshal.Cast<Color32, uint>(target);
        for (int y = 0; y < th; y++)
        {
            uint wy = (uint)rowWeights[y];
            var row0 = from.Slice(rows[y] * sw, sw);
            var row1 = from.Slice(Math.Min(rows[y] + 1, sh - 1) * sw, sw);
            var output = to.Slice(y * tw, tw);
            for (int x = 0; x < output.Length; x++)
            {
                int sx = columns[x];
                int sx1 = sx + 1 < sw ? sx + 1 : sx;
                uint wx = (uint)columnWeights[x];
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

    /// <summary>(a × (1 − w) + b × w) of four 8-bit channels packed in a word, two channels at a time.</summary>
    private static uint Mix(uint a, uint b, uint w)
    {
        if (w == 0)
        {
            return a;
        }

        uint v = WeightOne - w;
        uint redBlue = ((((a & 0x00FF00FF) * v) + ((b & 0x00FF00FF) * w) + 0x00800080) >> WeightBits) & 0x00FF00FF;
        uint greenAlpha = ((((a >> 8) & 0x00FF00FF) * v) + (((b >> 8) & 0x00FF00FF) * w) + 0x00800080) & 0xFF00FF00;
        return redBlue | greenAlpha;
    }
}
