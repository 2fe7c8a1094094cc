using Raylib_cs;

namespace Engine.Raylib;

/// <summary>The one owner of a texture on the GPU. Freed when disposed, unless the window (and with it the
/// GPU context) is already gone; disposing twice does nothing.</summary>
internal sealed class GpuTexture : IDisposable
{
    private readonly RaylibWindow window;

    public GpuTexture(RaylibWindow window, uint id, int width, int height)
    {
        this.window = window;
        Id = id;
        Width = width;
        Height = height;
    }

    public uint Id { get; private set; }

    public int Width { get; }

    public int Height { get; }

    public void Dispose()
    {
        if (Id == 0)
        {
            return;
        }

        if (window.IsOpen)
        {
            Rlgl.UnloadTexture(Id);
        }

        Id = 0;
    }
}
