using System.Buffers.Binary;
using System.Security.Cryptography;
using StbImageSharp;

namespace PoseFixtures;

/// <summary>A photo as a pose model input: int32 [1, size, size, 3], RGB, top row first, made by averaging the
/// photo's pixels over each output pixel's area in integer arithmetic, so the same photo always gives the same
/// bytes.</summary>
public static class FixtureInput
{
    public static int[] FromPhoto(string photoPath, int size)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(photoPath), ColorComponents.RedGreenBlue);
        return Resize(image.Data, image.Width, image.Height, size);
    }

    /// <summary>Box-filters packed RGB pixels to size × size.</summary>
    public static int[] Resize(byte[] rgb, int width, int height, int size)
    {
        var result = new int[size * size * 3];
        for (var y = 0; y < size; y++)
        {
            int top = y * height / size, bottom = Math.Max(top + 1, (y + 1) * height / size);
            for (var x = 0; x < size; x++)
            {
                int left = x * width / size, right = Math.Max(left + 1, (x + 1) * width / size);
                var count = (bottom - top) * (right - left);
                for (var c = 0; c < 3; c++)
                {
                    var sum = 0;
                    for (var sy = top; sy < bottom; sy++)
                    {
                        for (var sx = left; sx < right; sx++)
                        {
                            sum += rgb[(sy * width + sx) * 3 + c];
                        }
                    }
                    result[(y * size + x) * 3 + c] = (2 * sum + count) / (2 * count);
                }
            }
        }
        return result;
    }

    /// <summary>The tensor as little-endian int32 bytes, the form the reference script reads.</summary>
    public static byte[] ToBytes(int[] tensor)
    {
        var bytes = new byte[tensor.Length * 4];
        for (var i = 0; i < tensor.Length; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), tensor[i]);
        }
        return bytes;
    }

    public static string Sha256(int[] tensor) => Convert.ToHexStringLower(SHA256.HashData(ToBytes(tensor)));
}
