using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// The desktop window and its renderer back-end: it opens the window, reports the window's size and the
/// keyboard and mouse each frame, and draws each frame's draw list with textured quads, uploading a texture
/// only when its version has changed since its last upload. Texture pixels go to the GPU in their own
/// order (row 0 at the bottom) and quads sample them with v counted from the bottom, so nothing is flipped.
/// Text is drawn from a glyph atlas filled from a font chain (see <see cref="FontLocator"/>). The window
/// library's own log lines are routed into the engine log. Every GPU object it makes is freed with it.
/// </summary>
public sealed unsafe class RaylibWindow : IRenderBackend, IDisposable
{
    private static EngineLog? routedLog;
    private readonly EngineLog log;
    private readonly List<GpuTexture> uploaded = new();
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
        if (!open)
        {
            return;
        }

        RL.BeginDrawing();
        Rlgl.DisableBackfaceCulling();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        bool scissor = false;
        Rect clip = default;
        foreach (ref readonly var c in frame.Commands)
        {
            if (c.Clipped != scissor || (c.Clipped && c.Clip != clip))
            {
                if (scissor)
                {
                    RL.EndScissorMode();
                }

                if (c.Clipped)
                {
                    int x = (int)MathF.Floor(c.Clip.X);
                    int y = (int)MathF.Floor(c.Clip.Y);
                    RL.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(c.Clip.XMax) - x), Math.Max(0, (int)MathF.Ceiling(c.Clip.YMax) - y));
                }

                scissor = c.Clipped;
                clip = c.Clip;
            }

            switch (c.Kind)
            {
                case DrawKind.Clear:
                    Rlgl.DrawRenderBatchActive();
                    RL.ClearBackground(ToRaylib(c.Color));
                    break;
                case DrawKind.Quad:
                    DrawQuad(c);
                    break;
                case DrawKind.Text:
                    DrawText(c);
                    break;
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

    private void DrawQuad(in DrawCommand c)
    {
        uint id;
        if (c.Texture is null)
        {
            id = Rlgl.GetTextureIdDefault();
        }
        else if (c.Texture.IsDisposed)
        {
            return;
        }
        else
        {
            id = Upload(c.Texture);
        }

        var color = c.Color.ToColor32();
        var uv = c.Uv;
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(c.A.X, c.A.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.Y);
        Rlgl.Vertex2f(c.B.X, c.B.Y);
        Rlgl.TexCoord2f(uv.XMax, uv.YMax);
        Rlgl.Vertex2f(c.C.X, c.C.Y);
        Rlgl.TexCoord2f(uv.X, uv.YMax);
        Rlgl.Vertex2f(c.D.X, c.D.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawText(in DrawCommand c)
    {
        if (fonts is null)
        {
            RL.DrawText(c.TextValue, (int)c.A.X, (int)c.A.Y, (int)c.FontSize, ToRaylib(c.Color));
            return;
        }

        var text = c.TextSpan;
        fonts.Prepare(text);
        var atlas = fonts.Atlas.Texture;
        uint id = Upload(atlas);
        var color = c.Color.ToColor32();
        float size = c.FontSize;
        float x = c.A.X;
        float top = c.A.Y + (size * 0.1f);
        float w = atlas.Width;
        float h = atlas.Height;
        Rlgl.SetTexture(id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Normal3f(0, 0, 1);
        for (int i = 0; i < text.Length;)
        {
            int cp = TextLayout.CodepointAt(text, i, out int units);
            i += units;
            if (cp < 32)
            {
                continue;
            }

            var g = fonts.Get(cp);
            float scale = size / g.SourceSize;
            if (g.HasImage)
            {
                float x0 = x + (g.OffsetX * scale);
                float y0 = top + (g.OffsetY * scale);
                float x1 = x0 + (g.Width * scale);
                float y1 = y0 + (g.Height * scale);
                var r = g.AtlasRect;
                float u0 = r.X / w;
                float u1 = r.XMax / w;
                float v0 = r.Y / h;
                float v1 = r.YMax / h;
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(x1, y1);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(x1, y0);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(x0, y0);
            }

            x += g.Advance * scale;
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
    }
}
