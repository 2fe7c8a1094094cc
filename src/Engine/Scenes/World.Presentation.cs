namespace Engine;

/// <summary>The world's screen, input, rendering layers, immediate-mode GUI and renderer.</summary>
public sealed partial class World
{
    private ImmediateGui? gui;

    /// <summary>The screen as the back-end reports it, and what the program asks of it.</summary>
    public ScreenState Screen { get; } = new();

    /// <summary>Keys and pointer of the current frame.</summary>
    public InputState Input { get; } = new();

    public LayerTable Layers { get; } = new();

    /// <summary>The immediate-mode GUI, usable inside the GUI pass only.</summary>
    public ImmediateGui Gui => gui ??= new ImmediateGui(this);

    /// <summary>The renderer attached with <see cref="AttachRenderer"/>, if any.</summary>
    public FrameRenderer? Renderer { get; private set; }

    internal RenderRegistry Renderables { get; } = new();

    /// <summary>Draws every frame through <paramref name="backend"/>; the renderer then runs the GUI pass.</summary>
    public FrameRenderer AttachRenderer(IRenderBackend backend)
    {
        if (Renderer is not null)
        {
            RemoveSystem(Renderer);
        }

        Renderer = new FrameRenderer(backend);
        AddSystem(Renderer);
        RendererRunsGuiPass = true;
        return Renderer;
    }

    /// <summary>Creates an object with a UI rect at the anchors' reference point of <paramref name="parent"/>.</summary>
    public UiRect CreateUiObject(string name, Transform? parent = null)
    {
        var rect = UiRect.Ensure(CreateObject(name, parent));
        rect.AnchoredPosition = System.Numerics.Vector2.Zero;
        return rect;
    }
}
