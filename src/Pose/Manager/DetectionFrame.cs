using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Pose;

/// <summary>
/// Writes the detection frame (RGBA bytes, rows as in the picture) from a picture in one pass: the columns
/// outside the detection area of the person count get red, green and blue 0 with the picture's alpha (see
/// <see cref="CameraManager.MaskTexture"/>), the others the picture's pixels. The frame goes to the pose
/// worker, not back to the main thread, so a whole unmasked frame is written past the caches where the
/// processor can.
/// </summary>
internal static class DetectionFrame
{
    // Below this a plain copy is as fast (the frame stays in the caches anyway).
    private const int StreamingBytes = 1 << 20;

    private static readonly uint AlphaBits = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;

    /// <summary>The columns kept for <paramref name="persons"/>, both included; false when every column is kept.</summary>
    public static bool KeptColumns(int width, int persons, out int first, out int last)
    {
        switch (persons)
        {
            case 1:
                first = width / 3;
                last = 2 * width / 3;
                return true;
            case 2:
                first = width / 10;
                last = 9 * width / 10;
                return true;
            default:
                first = 0;
                last = width - 1;
                return false;
        }
    }

    /// <summary>Writes <paramref name="frame"/> from <paramref name="picture"/> (both <paramref name="width"/> ×
    /// <paramref name="height"/> × 4 bytes), masked for <paramref name="persons"/> (any count that masks nothing: a copy).</summary>
    public static void Write(ReadOnlySpan<byte> picture, Span<byte> frame, int width, int height, int persons)
    {
        int length = checked(width * height * 4);
        if (picture.Length != length || frame.Length != length)
        {
            throw new ArgumentException($"a {width}x{height} detection frame takes {length} bytes, not {picture.Length} and {frame.Length}");
        }

        if (!KeptColumns(width, persons, out int first, out int last))
        {
            Copy(picture, frame);
            return;
        }

        var source = MemoryMarshal.Cast<byte, uint>(picture);
        var target = MemoryMarshal.Cast<byte, uint>(frame);
        int kept = Math.Min(last, width - 1) - first + 1;
        for (int row = 0; row < height; row++)
        {
            var from = source.Slice(row * width, width);
            var to = target.Slice(row * width, width);
            AlphaOnly(from[..first], to[..first]);
            if (kept > 0)
            {
                from.Slice(first, kept).CopyTo(to.Slice(first, kept));
            }

            AlphaOnly(from[(first + Math.Max(kept, 0))..], to[(first + Math.Max(kept, 0))..]);
        }
    }

    private static void AlphaOnly(ReadOnlySpan<uint> from, Span<uint> to)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated && from.Length >= Vector<uint>.Count)
        {
            var alpha = new Vector<uint>(AlphaBits);
            var fromVectors = MemoryMarshal.Cast<uint, Vector<uint>>(from);
            var toVectors = MemoryMarshal.Cast<uint, Vector<uint>>(to);
            for (int v = 0; v < fromVectors.Length; v++)
            {
                toVectors[v] = fromVectors[v] & alpha;
            }

            i = fromVectors.Length * Vector<uint>.Count;
        }

        for (; i < from.Length; i++)
        {
            to[i] = from[i] & AlphaBits;
        }
    }

    private static unsafe void Copy(ReadOnlySpan<byte> picture, Span<byte> frame)
    {
        if (!Avx.IsSupported || frame.Length < StreamingBytes)
        {
            picture.CopyTo(frame);
            return;
        }

        fixed (byte* from = picture)
        fixed (byte* to = frame)
        {
            // Streaming stores need 32-byte aligned targets: the bytes before the first such address and the
            // tail after the last whole block are copied plainly.
            int head = (int)((32 - ((nuint)to & 31)) & 31);
            int blocks = (frame.Length - head) / 128;
            picture[..head].CopyTo(frame[..head]);
            byte* s = from + head;
            byte* d = to + head;
            for (int b = 0; b < blocks; b++, s += 128, d += 128)
            {
                var v0 = Avx.LoadVector256(s);
                var v1 = Avx.LoadVector256(s + 32);
                var v2 = Avx.LoadVector256(s + 64);
                var v3 = Avx.LoadVector256(s + 96);
                Avx.StoreAlignedNonTemporal(d, v0);
                Avx.StoreAlignedNonTemporal(d + 32, v1);
                Avx.StoreAlignedNonTemporal(d + 64, v2);
                Avx.StoreAlignedNonTemporal(d + 96, v3);
            }

            int done = head + (blocks * 128);
            picture[done..].CopyTo(frame[done..]);

            // Streaming stores are weakly ordered: fence them before the frame is released to the worker.
            Sse.StoreFence();
        }
    }
}
