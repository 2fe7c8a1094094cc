using Engine;
using Engine.Raylib;

namespace Desktop;

/// <summary>
/// The desktop program: reads the options, makes the world, loads the first scene and runs the main loop
/// in a window (or headless) until the window is closed or the system asks to quit; returns the exit code.
/// </summary>
public static class DesktopHost
{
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

        using var world = new World(new RealClock());
        world.Scheduler.BindToCurrentThread();
        world.Time.TargetFrameRate = options.TargetFrameRate;
        DesktopZoltBridge.Register(world, options);
        world.Scenes.RegisterBuiltIn("Boot", _ => world.Log.Info("Boot scene loaded"));
        world.Scenes.RegisterBuiltIn(DemoScene.Name, _ => DemoScene.Build(world));
        world.Scenes.Load(options.FirstScene);

        return options.Headless ? RunHeadless(world, options) : RunWindowed(world, options);
    }

    private static int RunHeadless(World world, DesktopOptions options)
    {
        world.AttachRenderer(new HeadlessBackend(options.Width, options.Height));
        var frameTime = TimeSpan.FromSeconds(1.0 / Math.Max(1, options.TargetFrameRate));
        long frames = 0;
        while (!world.QuitRequested && (options.MaxFrames <= 0 || frames < options.MaxFrames))
        {
            world.Frame();
            frames++;
            Thread.Sleep(frameTime);
        }

        world.RunQuitHooks();
        return world.ExitCode;
    }

    private static int RunWindowed(World world, DesktopOptions options)
    {
        using var window = new RaylibWindow(world.Log) { NamedFonts = options.Fonts };
        window.Open(options.Width, options.Height, "Zolt Lobby", options.TargetFrameRate);
        if (!window.IsOpen)
        {
            return 1;
        }

        world.AttachRenderer(window);
        using var audio = AudioBackend.Install(world, RaylibAudioBackend.OpenOrSilent(world.Log));
        long frames = 0;
        while (!world.QuitRequested && (options.MaxFrames <= 0 || frames < options.MaxFrames))
        {
            if (window.CloseRequested)
            {
                break;
            }

            if (options.ScreenshotPath is not null && frames == options.MaxFrames - 1)
            {
                window.RequestScreenshot(options.ScreenshotPath);
            }

            world.Frame();
            frames++;
        }

        if (options.ScreenshotPath is not null)
        {
            world.Log.Info($"text: {window.GlyphCount} glyphs loaded; screenshot {options.ScreenshotPath}");
        }

        world.RunQuitHooks();
        return world.ExitCode;
    }
}
