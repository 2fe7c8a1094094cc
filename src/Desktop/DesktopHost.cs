using Data;
using Desktop.FileServer;
using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// The desktop program: reads the options, starts the embedded file server (unless another file root is
/// given), makes the world with the desktop host stand-in, loads the lobby scene and runs the main loop in a
/// window (or headless) until the system hands an exit code to the host; returns that code. Closing the
/// window, Ctrl+C (SIGINT) and SIGTERM are the host's quit call (<see cref="HostQuitCall"/>).
/// </summary>
public static class DesktopHost
{
    /// <summary>The program's own exit code when no window can open (no display, or the window failed).</summary>
    public const int NoWindowExitCode = 1;

    /// <summary>What the program says when there is no display to open its window on.</summary>
    public const string NoDisplayMessage = "no display: run under a virtual screen (xvfb-run) or with --headless";

    /// <summary>Request paths of the embedded server besides its root: the test and release folders.</summary>
    private static readonly string[] ServerFolders = ["/test", "/release"];

    public static int Run(string[] args)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }

        IReadOnlyList<CameraDevice> cameras;
        try
        {
            var machine = CameraDeviceLists.Machine(new EngineLog(), CameraDeviceLists.SamplePhotos(new Folders()));
            if (options.ListCameras)
            {
                foreach (string line in DesktopCameras.Describe(machine))
                {
                    Console.WriteLine(line);
                }

                return 0;
            }

            cameras = DesktopCameras.Choose(options.Camera, machine);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        // Asked before anything starts: without a display the window library would not fail cleanly.
        if (!options.Headless && !DisplayCheck.CanOpenWindow(out string reason))
        {
            Console.Error.WriteLine(NoDisplayMessage);
            Console.Error.WriteLine($"({reason})");
            return NoWindowExitCode;
        }

        EmbeddedFileServer? files = null;
        try
        {
            string fileRoot;
            if (options.FileRoot is null)
            {
                string folder = Path.Combine(AppContext.BaseDirectory, "fileserver");
                Directory.CreateDirectory(folder);
                files = EmbeddedFileServer.StartAsync(folder, 0, ServerFolders).GetAwaiter().GetResult();
                fileRoot = files.BaseAddress.ToString();
            }
            else
            {
                fileRoot = options.FileRoot;
            }

            return RunWorld(options, fileRoot.TrimEnd('/'), cameras);
        }
        finally
        {
            files?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWorld(DesktopOptions options, string fileRoot, IReadOnlyList<CameraDevice> cameras)
    {
        var clock = new RealClock();
        using var world = new World(clock);
        world.Scheduler.BindToCurrentThread();
        CameraSystem.Of(world).Devices = cameras;
        world.Log.Info($"Desktop host: camera '{LogText.Escape(cameras[0].Name)}'");
        world.Time.TargetFrameRate = options.TargetFrameRate;
        ServerData.Settings = ServerData.Settings with { FileServerRoot = fileRoot };
        world.Log.Info("Desktop host: content file root " + LogText.Escape(fileRoot));
        var bridge = DesktopZoltBridge.Register(world, options);
        DesktopDebugTools.Attach(world);
        LobbyScene.Register(world);
        LauncherScene.Register(world);
        if (options.LauncherApiServer is { } apiServer)
        {
            LauncherScene.UseApiServer(apiServer);
        }
        world.Scenes.RegisterBuiltIn("Boot", _ => world.Log.Info("Boot scene loaded"));
        world.Scenes.RegisterBuiltIn(DemoScene.Name, _ => DemoScene.Build(world));

        // The first scene loads once the back-end has reported the screen, so that what it sizes from the
        // screen at creation (the message overlay's font) sees the real size.
        void Begin()
        {
            world.Frame();
            world.Scenes.Load(options.FirstScene);
            if (options.GoinGame is { } game)
            {
                // As a host that starts a game directly: the user information first, then the game's launch.
                world.Host.SendMessage("CommunicationBridge", "ResertGameNameAndUserInformation", bridge.getGameNameAndUserInformation());
                world.Host.SendMessage("AndroidCallZolt", "GoinScene", game);
            }
        }

        using var quit = new HostQuitCall(world);
        quit.ListenToSignals();
        return options.Headless ? RunHeadless(world, options, quit, new FramePacer(clock, Thread.Sleep), Begin) : RunWindowed(world, options, quit, Begin);
    }

    /// <summary>The loop without a window: frames at the world's target frame rate (which a scene may
    /// change, as the window follows it), each followed by what is left of its time.</summary>
    private static int RunHeadless(World world, DesktopOptions options, HostQuitCall quit, FramePacer pacer, Action begin)
    {
        world.AttachRenderer(new HeadlessBackend(options.Width, options.Height));
        begin();
        long frames = 0;
        while (!world.QuitRequested && (options.MaxFrames <= 0 || frames < options.MaxFrames) && quit.KeepRunning(frames))
        {
            world.Frame();
            frames++;
            pacer.WaitForNextFrame(world.Time.TargetFrameRate);
        }

        world.RunQuitHooks();
        return world.ExitCode;
    }

    private static int RunWindowed(World world, DesktopOptions options, HostQuitCall quit, Action begin)
    {
        using var window = new RaylibWindow(world.Log) { NamedFonts = options.Fonts };
        window.Open(options.Width, options.Height, "Zolt Lobby", options.TargetFrameRate);
        if (!window.IsOpen)
        {
            return NoWindowExitCode;
        }

        world.AttachRenderer(window);
        using var audio = AudioBackend.Install(world, RaylibAudioBackend.OpenOrSilent(world.Log));
        begin();
        long frames = 0;
        while (!world.QuitRequested && (options.MaxFrames <= 0 || frames < options.MaxFrames) && quit.KeepRunning(frames, window.CloseRequested))
        {
            if (options.ScreenshotPath is not null && frames == options.MaxFrames - 1)
            {
                window.RequestScreenshot(options.ScreenshotPath);
            }

            world.Frame();
            frames++;
        }

        if (options.ScreenshotPath is not null)
        {
            world.Log.Info($"text: {window.GlyphCount} glyphs loaded; screenshot {LogText.Escape(options.ScreenshotPath)}");
        }

        world.RunQuitHooks();
        return world.ExitCode;
    }
}
