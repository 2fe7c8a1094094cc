namespace Engine;

/// <summary>
/// A picture with raw pixel access, RGBA32. Row order, fixed for the whole program: row 0 is the bottom
/// row of the picture. <see cref="GetPixel"/>, <see cref="SetPixel"/>, <see cref="Pixels"/> and the raw bytes
/// (<see cref="RawBytes"/>, <see cref="GetRawBytes"/>, <see cref="LoadRawBytes"/>) all use it, and so do camera frames. The window
/// back-end keeps this order on the GPU and samples with v counted from the bottom row, so nothing flips on
/// upload; the only conversions are the top-row-first methods below. Changes reach the screen after <see cref="Apply"/>, which bumps
/// <see cref="Version"/> so that the back-end uploads only textures changed since the last frame.
/// </summary>
public class Texture : IDisposable
{
    private Color32[] pixels;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        }

        Width = width;
        Height = height;
        Name = name;
        pixels = new Color32[width * height];
    }

    public string Name { get; set; }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Increases with every <see cref="Apply"/> and resize.</summary>
    public int Version { get; private set; }

    public bool IsDisposed { get; private set; }

    /// <summary>The back-end's GPU copy of this texture, owned and disposed by the back-end.</summary>
    public IDisposable? GpuResource { get; set; }

    /// <summary>Which back-end version of the pixels the GPU copy holds.</summary>
    public int UploadedVersion { get; set; } = -1;

    /// <summary>The pixels, bottom row first, row by row. Writes need <see cref="Apply"/> to reach the screen.</summary>
    public Span<Color32> Pixels => pixels;

    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return pixels[(y * Width) + x];
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            pixels[(y * Width) + x] = color;
        }
    }

    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(ReadOnlySpan<Color32> source)
    {
        if (source.Length != pixels.Length)
        {
            throw new ArgumentException($"expected {pixels.Length} pixels for {Width}x{Height}, got {source.Length}");
        }

        source.CopyTo(pixels);
    }

    /// <summary>The pixels as bytes R, G, B, A, bottom row first, without a copy: a view of the texture's own
    /// pixels, valid until the next <see cref="Resize"/>.</summary>
    public ReadOnlySpan<byte> RawBytes => System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());

    /// <summary>A new array of the pixels as bytes R, G, B, A, bottom row first.</summary>
    public byte[] GetRawBytes() => System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).ToArray();

    /// <summary>Replaces the pixels from bytes R, G, B, A, bottom row first.</summary>
    public void LoadRawBytes(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length * 4)
        {
            throw new ArgumentException($"expected {pixels.Length * 4} bytes for {Width}x{Height} RGBA32, got {rgba.Length}");
        }

        rgba.CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()));
    }

    /// <summary>Replaces the pixels from bytes R, G, B, A whose first row is the top row of the picture.</summary>
    public void LoadRawBytesTopRowFirst(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != pixels.Length * 4)
        {
            throw new ArgumentException($"expected {pixels.Length * 4} bytes for {Width}x{Height} RGBA32, got {rgba.Length}");
        }

        var target = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());
        int stride = Width * 4;
        for (int row = 0; row < Height; row++)
        {
            rgba.Slice(row * stride, stride).CopyTo(target.Slice((Height - 1 - row) * stride, stride));
        }
    }

    /// <summary>Copies the pixels as bytes R, G, B, A with the top row first (as image files and the GPU want).</summary>
    public void CopyTopRowFirst(Span<byte> destination)
    {
        var source = System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan());
        int stride = Width * 4;
        for (int row = 0; row < Height; row++)
        {
            source.Slice((Height - 1 - row) * stride, stride).CopyTo(destination.Slice(row * stride, stride));
        }
    }

    /// <summary>Writes a block of pixels given top row first; (x, y) is the block's bottom-left pixel.</summary>
    public void SetPixelsTopRowFirst(int x, int y, int width, int height, ReadOnlySpan<Color32> topRowFirst)
    {
        if (x < 0 || y < 0 || x + width > Width || y + height > Height || topRowFirst.Length < width * height)
        {
            throw new ArgumentException($"a {width}x{height} block at ({x}, {y}) does not fit {Width}x{Height}");
        }

        for (int row = 0; row < height; row++)
        {
            topRowFirst.Slice(row * width, width).CopyTo(pixels.AsSpan(((y + height - 1 - row) * Width) + x, width));
        }
    }

    public void Fill(Color32 color) => pixels.AsSpan().Fill(color);

    /// <summary>
    /// Takes <paramref name="replacement"/> (same size, bottom row first) as the pixel buffer and gives back
    /// the one it held, without copying; for camera feeds, whose capture thread fills the next buffer.
    /// </summary>
    internal Color32[] ExchangePixels(Color32[] replacement)
    {
        if (replacement.Length != pixels.Length)
        {
            throw new ArgumentException($"expected {pixels.Length} pixels for {Width}x{Height}, got {replacement.Length}");
        }

        var old = pixels;
        pixels = replacement;
        return old;
    }

    /// <summary>Marks the pixels changed: the back-end uploads them before the next draw.</summary>
    public void Apply() => Version++;

    /// <summary>Changes the size; the pixels are cleared.</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a texture needs a positive size, not {width}x{height}");
        }

        Width = width;
        Height = height;
        pixels = new Color32[width * height];
        Version++;
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        GpuResource?.Dispose();
        GpuResource = null;
        GC.SuppressFinalize(this);
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
