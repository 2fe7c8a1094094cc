/*
 * Decodes weight bytes into float or int arrays by walking the manifest and the files' bytes in
 * step. For each group the files are joined, then a shared offset moves forward as each weight
 * takes its slice, so a weight's position follows from the sizes of those before it. Shape and
 * Count vet the dimensions before anything is allocated from them, and Take guards each slice.
 * Missing or wrongly typed manifest fields throw the JSON reader's own exceptions, which the model
 * loader translates.
 */
using System.Buffers.Binary;
using System.Text.Json;

namespace ModelConverter;

/// <summary>Reads the weights a graph model's <c>weightsManifest</c> lists: each group's files are one byte stream
/// holding the group's weights in manifest order. float16-quantised weights become float32.</summary>
public static class WeightReader
{
    public static Dictionary<string, ConstTensor> Read(JsonElement manifest, string folder)
    {
        var weights = new Dictionary<string, ConstTensor>(StringComparer.Ordinal);
        foreach (var group in manifest.EnumerateArray())
        {
            var bytes = ReadGroupFiles(group, folder);
            // The offset restarts with each group, since a group's weights are laid out from the
            // start of its own files.
            var offset = 0;
            foreach (var spec in group.GetProperty("weights").EnumerateArray())
            {
                var name = spec.GetProperty("name").GetString() ?? "";
                var shape = Shape(name, spec.GetProperty("shape"));
                var type = DataTypes.FromManifestName(spec.GetProperty("dtype").GetString() ?? "", $"weight '{name}'");
                // Only the bytes not yet taken are passed, so the limit tightens as the group is
                // consumed.
                var count = Count(name, shape, bytes.Length - offset);
                var tensor = spec.TryGetProperty("quantization", out var quantization)
                    ? ReadQuantized(name, type, shape, count, quantization, bytes, ref offset)
                    : ReadPlain(name, type, shape, count, bytes, ref offset);
                // A name listed twice keeps the later tensor, though both entries consume their
                // bytes.
                weights[name] = tensor;
            }
            // Leftover bytes mean the manifest and the files disagree, in which case the values
            // already decoded may be misaligned too.
            if (offset != bytes.Length)
            {
                throw new ConversionException($"weight files hold {bytes.Length} bytes, the manifest describes {offset}");
            }
        }
        return weights;
    }

    private static int[] Shape(string name, JsonElement dims)
    {
        // TryGetInt32 returns false for fractions and for numbers beyond int, and -1 folds these
        // into the negative check: [2, 1.5] becomes [2, -1] and is refused. Zero is allowed.
        var shape = dims.EnumerateArray().Select(d => d.TryGetInt32(out var size) ? size : -1).ToArray();
        if (shape.Any(d => d < 0))
        {
            throw new ConversionException($"weight '{name}': shape {dims.GetRawText()} has a dimension that is not a size (a whole number from 0 to {int.MaxValue})");
        }
        return shape;
    }

    /// <summary>The number of elements, refused once it passes what the rest of the weight files could hold (every
    /// element takes at least a byte), so that no product overflows.</summary>
    private static int Count(string name, int[] shape, int bytesLeft)
    {
        // Starting at 1 gives a scalar's empty shape one element. Shape [2, 3] gives 2, then 6.
        // Before each step count is at most bytesLeft, an int, so its product with another int
        // fits in a long.
        long count = 1;
        foreach (var size in shape)
        {
            count *= size;
            if (count > bytesLeft)
            {
                throw new ConversionException($"weight '{name}' (shape [{string.Join(", ", shape)}]) runs past the end of the weight files");
            }
        }
        return (int)count;
    }

    private static byte[] ReadGroupFiles(JsonElement group, string folder)
    {
        // The files are joined before decoding because a weight may begin in one file and end in
        // the next; the order of paths is therefore significant.
        using var stream = new MemoryStream();
        foreach (var pathElement in group.GetProperty("paths").EnumerateArray())
        {
            var path = pathElement.GetString() ?? "";
            // The manifest comes with the model: it may name only files beside it.
            if (path.Length == 0 || path != Path.GetFileName(path) || path is "." or "..")
            {
                throw new ConversionException($"weight file '{path}' is not a plain file name beside the model");
            }
            var full = Path.Combine(folder, path);
            if (!File.Exists(full))
            {
                throw new ConversionException($"weight file '{path}' is missing beside the model");
            }
            var bytes = File.ReadAllBytes(full);
            stream.Write(bytes, 0, bytes.Length);
        }
        return stream.ToArray();
    }

    private static ConstTensor ReadPlain(string name, TfDataType type, int[] shape, int count, byte[] bytes, ref int offset)
    {
        // Bools take one byte, other types four. The long literal keeps the product from wrapping
        // for large counts, so Take compares the true size.
        var size = type == TfDataType.Bool ? count : count * 4L;
        var data = Take(name, bytes, ref offset, size);
        if (type == TfDataType.Float)
        {
            var floats = new float[count];
            for (var i = 0; i < count; i++)
            {
                floats[i] = BinaryPrimitives.ReadSingleLittleEndian(data.Slice(i * 4, 4));
            }
            return new ConstTensor(type, shape, floats, null);
        }
        var ints = new int[count];
        for (var i = 0; i < count; i++)
        {
            // A bool's byte is widened as it stands, not normalised to 0 or 1.
            ints[i] = type == TfDataType.Bool ? data[i] : BinaryPrimitives.ReadInt32LittleEndian(data.Slice(i * 4, 4));
        }
        return new ConstTensor(type, shape, null, ints);
    }

    private static ConstTensor ReadQuantized(string name, TfDataType type, int[] shape, int count, JsonElement q, byte[] bytes, ref int offset)
    {
        var stored = q.GetProperty("dtype").GetString();
        if (type != TfDataType.Float)
        {
            throw new ConversionException($"weight '{name}': quantised {type} weights are not supported");
        }
        if (stored != "float16")
        {
            throw new ConversionException($"weight '{name}': quantisation '{stored}' is not supported");
        }
        // Each stored half takes two bytes, so a shape of [2, 3] advances the offset by 12 rather
        // than the 24 of plain floats.
        var data = Take(name, bytes, ref offset, count * 2L);
        var floats = new float[count];
        for (var i = 0; i < count; i++)
        {
            // Widening a half to a float is exact: the bytes 00 3C read as 0x3C00, which is 1.0.
            floats[i] = (float)BinaryPrimitives.ReadHalfLittleEndian(data.Slice(i * 2, 2));
        }
        return new ConstTensor(type, shape, floats, null);
    }

    /// <summary>
    /// Returns a view into the group's bytes, not a copy, and moves the caller's offset past it.
    /// The size is compared as a long before it is cast, so the casts below cannot truncate.
    /// </summary>
    private static ReadOnlySpan<byte> Take(string name, byte[] bytes, ref int offset, long size)
    {
        if (size > bytes.Length - offset)
        {
            throw new ConversionException($"weight '{name}' runs past the end of the weight files");
        }
        var span = bytes.AsSpan(offset, (int)size);
        offset += (int)size;
        return span;
    }
}
