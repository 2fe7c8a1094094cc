using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window and its renderer back-end: it opens the window, reports the window's size and the
/// keyboard and mouse each frame, and draws each frame's draw list with textured quads, uploading a texture
/// only when its version has changed since its last upload. Texture pixels go to the GPU in their own
/// order (row 0 at the bottom) and quads sample them with v counted from the bottom, so nothing is flipped.
/// Text is drawn from a glyph atlas filled from a font chain (see <see cref="FontLocator"/>); plain quads
/// sample a white block of the same atlas. Quads that share a texture and a clip are drawn in one batch,
/// moved forward past other quads only where they share no pixel with them (<see cref="QuadBatcher"/>), so
/// the picture is the one the list's order gives. The window library's own log lines are routed into the
/// engine log. Every GPU object it makes is freed with it.
/// </summary>
public sealed unsafe class RaylibWindow : IRenderBackend, IDisposable
{
    private static EngineLog? routedLog;
    private readonly EngineLog log;
    private readonly List<GpuTexture> uploaded = new();
    private readonly QuadBatcher batcher = new();
    private RaylibFontChain? fonts;
    private bool open;
    private int appliedFrameRate = int.MinValue;
    private string? screenshotPath;

    public RaylibWindow(EngineLog log)
    {
        this.log = log;
        routedLog = log;
        RL.SetTraceLogCallback(&RouteLog);
    }

    public bool IsOpen => open;

    /// <summary>Font files named by the program, tried before the environment's and the system's.</summary>
    public IReadOnlyList<string> NamedFonts { get; set; } = [];

    public ITextMetrics TextMetrics => fonts ?? (ITextMetrics)SimpleTextMetrics.Instance;

    /// <summary>The fonts of the chain, as found when the window opened (empty: the built-in font).</summary>
    public IReadOnlyList<FontFile> FontChain => fonts?.Fonts ?? [];

    public int GlyphCount => fonts?.GlyphCount ?? 0;

    /// <summary>The batches the last frame was drawn in (a clear counts as one).</summary>
    public int BatchCount => batcher.BatchCount;

    /// <summary>False draws every command in list order, without moving any (to compare pictures).</summary>
    internal bool Reorder
    {
        get => batcher.Reorder;
        set => batcher.Reorder = value;
    }

    /// <summary>True once the user asked to close the window.</summary>
    public bool CloseRequested => open && RL.WindowShouldClose();

    public void Open(int width, int height, string title, int targetFrameRate)
    {
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        RL.InitWindow(width, height, title);
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetTargetFPS(targetFrameRate);
        appliedFrameRate = targetFrameRate;
        open = RL.IsWindowReady();
        if (!open)
        {
            log.Error("the window could not be opened");
            return;
        }

        var chain = FontLocator.Resolve(NamedFonts.Concat(FontLocator.FromEnvironment()), log);
        fonts = new RaylibFontChain(chain, log);
        log.Info(chain.Count > 0
            ? $"text: font chain {string.Join(" -> ", chain.Select(f => f.Name))}"
            : "text: built-in font only");
    }

    /// <summary>Saves the next presented frame as a PNG file.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public void Poll(ScreenState screen, InputState input, FrameTime time)
    {
        if (!open)
        {
            return;
        }

        screen.ReportSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        if (time.TargetFrameRate != appliedFrameRate)
        {
            appliedFrameRate = time.TargetFrameRate;
            RL.SetTargetFPS(Math.Max(0, appliedFrameRate));
        }

        foreach (var (key, code) in RaylibKeys.Map)
        {
            input.ReportKey(key, RL.IsKeyDown(code));
        }

        var mouse = RL.GetMousePosition();
        input.ReportPointerPosition(new Vector2(mouse.X, screen.Height - mouse.Y));
        input.ReportPointerButton(PointerButton.Primary, RL.IsMouseButtonDown(MouseButton.Left));
        input.ReportPointerButton(PointerButton.Secondary, RL.IsMouseButtonDown(MouseButton.Right));
        input.ReportPointerButton(PointerButton.Middle, RL.IsMouseButtonDown(MouseButton.Middle));
        input.ReportScroll(RL.GetMouseWheelMove());
        for (int c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            input.ReportTyped(c);
        }
    }

    public void Present(DrawList frame)
    {
        if (!open || fonts is null)
        {
            return;
        }

        Plan(frame, fonts);
        RL.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        var batches = batcher.Batches;
        if (batches.Length == 0 || !(batches[0].IsClear && Covers(batches[0].Clip, frame)))
        {
            RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        }

        bool scissor = false;
        Rect clip = default;
        foreach (ref readonly var b in batches)
        {
            // A clear of the whole screen needs no scissor; anything else keeps its clip.
            bool clipped = b.IsClear ? !Covers(b.Clip, frame) : b.Clipped;
            if (clipped != scissor || (clipped && b.Clip != clip))
            {
                if (scissor)
                {
                    RL.EndScissorMode();
                }

                if (clipped)
                {
                    int x = (int)MathF.Floor(b.Clip.X);
                    int y = (int)MathF.Floor(b.Clip.Y);
                    RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(b.Clip.XMax) - x), Math.Max(0, (int)MathF.Ceiling(b.Clip.YMax) - y));
                }

                scissor = clipped;
                clip = b.Clip;
            }

            if (b.IsClear)
            {
                Rlgl.DrawRenderBatchActive();
                RL.ClearBackground(ToRaylib(b.ClearColor));
            }
            else
            {
                DrawBatch(b);
            }
        }

        if (scissor)
        {
            RL.EndScissorMode();
        }

        if (screenshotPath is not null)
        {
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            RL.ExportImage(image, screenshotPath);
            RL.UnloadImage(image);
            screenshotPath = null;
        }

        RL.EndDrawing();
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }

        foreach (var texture in uploaded)
        {
            texture.Dispose();
        }

        uploaded.Clear();
        fonts?.Dispose();
        RL.CloseWindow();
        open = false;
    }

    private static Raylib_cs.Color ToRaylib(Color color)
    {
        var c = color.ToColor32();
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void RouteLog(int level, sbyte* text, sbyte* args)
    {
        var message = Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
        var log = routedLog;
        if (log is null)
        {
            return;
        }

        switch ((TraceLogLevel)level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal:
                log.Error("[window] " + message);
                break;
            case TraceLogLevel.Warning:
                log.Warning("[window] " + message);
                break;
            case TraceLogLevel.Info:
                log.Info("[window] " + message);
                break;
        }
    }

    /// <summary>The GPU copy of a texture, uploaded when it is missing or older than the texture's version.</summary>
    private uint Upload(Texture texture)
    {
        if (texture.GpuResource is GpuTexture gpu && gpu.Id != 0 && gpu.Width == texture.Width && gpu.Height == texture.Height)
        {
            if (texture.UploadedVersion != texture.Version)
            {
                fixed (Color32* pixels = texture.Pixels)
                {
                    Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, pixels);
                }

                texture.UploadedVersion = texture.Version;
            }

            return gpu.Id;
        }

        texture.GpuResource?.Dispose();
        uint id;
        fixed (Color32* pixels = texture.Pixels)
        {
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        RL.SetTextureFilter(new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, TextureFilter.Bilinear);
        var created = new GpuTexture(this, id, texture.Width, texture.Height);
        uploaded.RemoveAll(t => t.Id == 0);
        uploaded.Add(created);
        texture.GpuResource = created;
        texture.UploadedVersion = texture.Version;
        return id;
    }

    /// <summary>Whether a clip takes in the whole screen.</summary>
    private static bool Covers(Rect area, DrawList frame) =>
        area.X <= 0 && area.Y <= 0 && area.XMax >= frame.ScreenWidth && area.YMax >= frame.ScreenHeight;

    /// <summary>
    /// Turns the frame's commands into batches. The text of the whole frame is laid out first, so that the
    /// glyph atlas has its final size (and GPU copy) before any glyph's texture coordinates are taken from
    /// it. Plain quads take the atlas's white block, so that they batch with text.
    /// </summary>
    private void Plan(DrawList frame, RaylibFontChain chain)
    {
        foreach (ref readonly var c in frame.Commands)
        {
            if (c.Kind == DrawKind.Text)
            {
                chain.Prepare(c.TextSpan);
            }
        }

        var atlas = chain.Atlas.Texture;
        uint atlasId = Upload(atlas);
        float w = atlas.Width;
        float h = atlas.Height;
        var white = chain.WhiteBlock.Center;
        float whiteU = white.X / w;
        float whiteV = white.Y / h;
        batcher.Begin();
        foreach (ref readonly var c in frame.Commands)
        {
            switch (c.Kind)
            {
                case DrawKind.Clear:
                    batcher.AddClear(c.Clip, c.Color);
                    break;
                case DrawKind.Quad when c.Texture is null:
                    batcher.AddQuad(c.A, c.B, c.C, c.D, whiteU, whiteV, whiteU, whiteV, c.Color.ToColor32());
                    batcher.EndRun(atlasId, c.Clipped, c.Clip);
                    break;
                case DrawKind.Quad when !c.Texture.IsDisposed:
                    uint id = Upload(c.Texture);
                    var uv = c.Uv;
                    batcher.AddQuad(c.A, c.B, c.C, c.D, uv.X, uv.Y, uv.XMax, uv.YMax, c.Color.ToColor32());
                    batcher.EndRun(id, c.Clipped, c.Clip);
                    break;
                case DrawKind.Text:
                    AddGlyphs(c, chain, w, h);
                    batcher.EndRun(atlasId, c.Clipped, c.Clip);
                    break;
            }
        }
    }

    /// <summary>The glyph quads of one line of text, from the atlas.</summary>
    private void AddGlyphs(in DrawCommand c, RaylibFontChain chain, float w, float h)
    {
        var text = c.TextSpan;
        var color = c.Color.ToColor32();
        float size = c.FontSize;
        float x = c.A.X;
        float top = c.A.Y + (size * 0.1f);
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.CodepointAt(text, i, out int units);
            i += units;
            if (cp < 32)
            {
                continue;
            }

            var g = chain.Get(cp);
            float scale = size / g.SourceSize;
            if (g.HasImage)
            {
                float x0 = x + (g.OffsetX * scale);
                float y0 = top + (g.OffsetY * scale);
                float x1 = x0 + (g.Width * scale);
                float y1 = y0 + (g.Height * scale);
                var r = g.AtlasRect;
                batcher.AddQuad(new Vector2(x0, y1), new Vector2(x1, y1), new Vector2(x1, y0), new Vector2(x0, y0), r.X / w, r.Y / h, r.XMax / w, r.YMax / h, color);
            }

            x += g.Advance * scale;
        }
    }

    /// <summary>One batch: its texture set once, and all its quads between one begin and end.</summary>
    private void DrawBatch(in QuadBatcher.Batch b)
    {
        Rlgl.SetTexture(b.Texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(0, 0, 1);
        var color = new Color32(0, 0, 0, 0);
        bool colorSet = false;
        for (int r = b.FirstRun; r >= 0;)
        {
            ref readonly var run = ref batcher.RunAt(r);
            foreach (ref readonly var q in batcher.QuadsOf(run))
            {
                if (!colorSet || q.Color != color)
                {
                    color = q.Color;
                    colorSet = true;
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                }

                Rlgl.TexCoord2f(q.U0, q.V0);
                Rlgl.Vertex2f(q.A.X, q.A.Y);
                Rlgl.TexCoord2f(q.U1, q.V0);
                Rlgl.Vertex2f(q.B.X, q.B.Y);
                Rlgl.TexCoord2f(q.U1, q.V1);
                Rlgl.Vertex2f(q.C.X, q.C.Y);
                Rlgl.TexCoord2f(q.U0, q.V1);
                Rlgl.Vertex2f(q.D.X, q.D.Y);
            }

            r = run.Next;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
