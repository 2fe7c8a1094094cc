namespace Engine;

/// <summary>
/// The renderer as a frame system (see <see cref="World.AttachRenderer"/>). Before the frame's hooks it
/// has the back-end report the screen and the input; after them it places the root canvases and routes the
/// pointer to the UI; in the render phase it builds the frame's draw list and hands it to the back-end:
/// 1. the render cameras: each enabled base camera by <see cref="RenderCamera.Depth"/> clears its viewport
///    and draws the lines and particles it sees, then the canvases that render through it; then each overlay
///    camera of its stack, in order, draws over it the same way (no camera: the screen is cleared to black);
/// 2. the overlay canvases by sort order, then tree order, each in sibling order;
/// 3. the GUI pass: every GUI hook runs here and draws over all of it.
/// </summary>
public sealed class FrameRenderer : IFrameSystem
{
    private readonly DrawList list = new();
    private readonly TextPainter text;
    private readonly UiDrawContext ui = new();
    private readonly WorldDrawContext worldContext = new();
    private readonly UiPointerRouter router = new();
    private readonly List<RenderCamera> cameraOrder = new();
    private readonly List<Canvas> canvasOrder = new();
    private readonly List<Canvas> scratch = new();
    private CanvasComparer? byOrder;

    public FrameRenderer(IRenderBackend backend)
    {
        Backend = backend;
        text = new TextPainter(backend.TextMetrics);
    }

    public IRenderBackend Backend { get; }

    /// <summary>The draw list of the last frame.</summary>
    public DrawList Frame => list;

    /// <summary>The cameras in the order they drew in the last frame (a camera stacked twice appears twice).</summary>
    public IReadOnlyList<RenderCamera> CameraOrder => cameraOrder;

    /// <summary>The root canvases in the order they were drawn in the last frame.</summary>
    public IReadOnlyList<Canvas> CanvasOrder => canvasOrder;

    public void Run(World world, FramePhase phase)
    {
        world.Scheduler.EnsureMainThread();
        switch (phase)
        {
            case FramePhase.BeforeFrame:
                world.Input.BeginFrame();
                Backend.Poll(world.Screen, world.Input, world.Time);
                world.Input.EndReports();
                break;
            case FramePhase.AfterFrame:
                Arrange(world);
                router.Route(world, canvasOrder);
                break;
            case FramePhase.Render:
                Draw(world);
                break;
        }
    }

    /// <summary>The top-most UI element under a screen point (as pointer input would find it).</summary>
    public UiElement? ElementAt(World world, System.Numerics.Vector2 screen)
    {
        Arrange(world);
        return router.HitTest(canvasOrder, screen);
    }

    private void Draw(World world)
    {
        var screen = world.Screen;
        list.Reset(screen.Width, screen.Height);
        text.Metrics = Backend.TextMetrics;
        ui.Begin(list, text);
        Arrange(world);
        if (cameraOrder.Count == 0)
        {
            list.Clear(new Rect(0, 0, screen.Width, screen.Height), Color.Black, null);
        }

        long frame = world.Time.FrameCount;
        foreach (var camera in cameraOrder)
        {
            var area = list.ScreenToDraw(camera.PixelRect);
            list.PushClip(area);
            if (camera.Kind == RenderCameraKind.Base && camera.ClearsBackground)
            {
                list.Clear(area, camera.BackgroundColor, camera);
            }

            worldContext.Begin(camera, list);
            var drawables = world.Renderables.WorldDrawables;
            for (int i = 0; i < drawables.Count; i++)
            {
                var owner = drawables[i].Owner;
                if (owner.IsActiveAndEnabled && camera.Sees(owner.SceneObject.Layer))
                {
                    drawables[i].DrawInWorld(worldContext);
                }
            }

            if (camera.DrawnInFrame != frame)
            {
                camera.DrawnInFrame = frame;
                foreach (var canvas in canvasOrder)
                {
                    if (canvas.DrawnBy == camera && camera.Sees(canvas.SceneObject.Layer))
                    {
                        CanvasWalker.Draw(canvas, ui);
                    }
                }
            }

            list.PopClip();
        }

        foreach (var canvas in canvasOrder)
        {
            if (canvas.DrawnBy is null)
            {
                CanvasWalker.Draw(canvas, ui);
            }
        }

        world.Gui.UseTarget(list, text);
        try
        {
            world.RunGuiPass();
        }
        finally
        {
            world.Gui.UseTarget(null, null);
        }

        Backend.Present(list);
    }

    /// <summary>Orders the cameras and the root canvases and places each root canvas on its area.</summary>
    private void Arrange(World world)
    {
        var registry = world.Renderables;
        cameraOrder.Clear();
        scratch.Clear();
        foreach (var c in registry.Cameras)
        {
            if (c.Kind == RenderCameraKind.Base && c.IsActiveAndEnabled)
            {
                cameraOrder.Add(c);
            }
        }

        cameraOrder.Sort(ByDepth.Instance);
        for (int i = 0; i < cameraOrder.Count; i++)
        {
            if (cameraOrder[i].Kind != RenderCameraKind.Base)
            {
                continue;
            }

            var stack = cameraOrder[i].OverlayStack;
            for (int k = 0; k < stack.Count; k++)
            {
                if (stack[k] is { Kind: RenderCameraKind.Overlay, IsActiveAndEnabled: true } overlay)
                {
                    cameraOrder.Insert(++i, overlay);
                }
            }
        }

        var screen = world.Screen;
        foreach (var canvas in registry.Canvases)
        {
            if (!canvas.IsActiveAndEnabled || !canvas.IsRoot)
            {
                continue;
            }

            canvas.DrawnBy = canvas.Mode == CanvasMode.Camera && canvas.Camera is { } cam && cameraOrder.Contains(cam) ? cam : null;
            canvas.Place(canvas.DrawnBy?.PixelRect ?? new Rect(0, 0, screen.Width, screen.Height));
            scratch.Add(canvas);
        }

        if (byOrder?.World != world)
        {
            byOrder = new CanvasComparer(world);
        }

        scratch.Sort(byOrder);
        canvasOrder.Clear();
        foreach (var camera in cameraOrder)
        {
            foreach (var canvas in scratch)
            {
                if (canvas.DrawnBy == camera && !canvasOrder.Contains(canvas))
                {
                    canvasOrder.Add(canvas);
                }
            }
        }

        foreach (var canvas in scratch)
        {
            if (canvas.DrawnBy is null)
            {
                canvasOrder.Add(canvas);
            }
        }
    }

    private sealed class ByDepth : IComparer<RenderCamera>
    {
        public static readonly ByDepth Instance = new();

        public int Compare(RenderCamera? a, RenderCamera? b) =>
            a!.Depth != b!.Depth ? a.Depth.CompareTo(b.Depth) : a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    private sealed class CanvasComparer(World world) : IComparer<Canvas>
    {
        public World World => world;

        public int Compare(Canvas? a, Canvas? b) =>
            a!.SortOrder != b!.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : HierarchyOrder.Compare(world, a.Transform, b.Transform);
    }
}
