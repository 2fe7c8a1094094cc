namespace Engine;

/// <summary>The enabled cameras, canvases and world drawables of one world, in the order they were enabled.</summary>
internal sealed class RenderRegistry
{
    private int nextOrder;

    public List<RenderCamera> Cameras { get; } = new();

    public List<Canvas> Canvases { get; } = new();

    public List<IWorldDrawable> WorldDrawables { get; } = new();

    /// <summary>The input field being edited, which gets the keys.</summary>
    public InputField? Focused { get; set; }

    public void Add(RenderCamera camera)
    {
        if (!Cameras.Contains(camera))
        {
            camera.RegistrationOrder = nextOrder++;
            Cameras.Add(camera);
        }
    }

    public void Remove(RenderCamera camera) => Cameras.Remove(camera);

    public void Add(Canvas canvas)
    {
        if (!Canvases.Contains(canvas))
        {
            Canvases.Add(canvas);
        }
    }

    public void Remove(Canvas canvas) => Canvases.Remove(canvas);

    public void Add(IWorldDrawable drawable)
    {
        if (!WorldDrawables.Contains(drawable))
        {
            WorldDrawables.Add(drawable);
        }
    }

    public void Remove(IWorldDrawable drawable) => WorldDrawables.Remove(drawable);
}
