namespace Engine;

/// <summary>
/// The running platform: scenes and their objects, the main loop, time, routines, the log and the services
/// the system's code reaches through the platform. One world runs per process; <see cref="Current"/> is it
/// (tests make a fresh one each, in one non-parallel collection).
/// <para>
/// One call of <see cref="Frame"/> is one frame, in this order:
/// 1. the clock is read; the frame covers the real time since the last frame, clamped to
///    <see cref="FrameTime.MaxFrame"/>, times <see cref="FrameTime.Scale"/>;
/// 2. work posted to the main thread (continuations of asynchronous work) runs;
/// 3. components that are enabled and active and have not started run their start hook;
/// 4. <see cref="FramePhase.BeforeFrame"/> systems;
/// 5. the physics steps: the scaled frame time is added to an accumulator and each whole fixed step taken
///    out of it runs every physics-step hook, then the <see cref="FramePhase.PhysicsStep"/> systems
///    (at most <see cref="MaxPhysicsStepsPerFrame"/> steps; the rest is dropped);
/// 6. every frame hook, in the order the components were created;
/// 7. <see cref="FramePhase.AfterFrame"/> systems (tweens, UI input);
/// 8. routines resume whose wait is over (one frame, seconds, a condition, an operation, another routine),
///    then due delayed calls run;
/// 9. <see cref="FramePhase.Render"/> systems, then the GUI pass (every GUI hook) unless a renderer runs it;
/// 10. routines waiting for the end of the frame resume; <see cref="FramePhase.EndOfFrame"/> systems;
/// 11. destruction asked for during the frame is carried out (disabled hooks, then destroyed hooks);
/// 12. scene loads asked for during the frame are carried out: in single mode the loaded scenes end
///     (their objects are destroyed as in 11), then the new scene's objects are created and their creation
///     and enabled hooks run in document order; they start at step 3 of the next frame.
/// </para>
/// </summary>
public sealed partial class World : IDisposable
{
    private static World? current;
    private readonly IClockSource clock;
    private readonly List<Component> live = new();
    private readonly List<Component> pendingStart = new();
    private readonly List<Component> iteration = new();
    private readonly List<IFrameSystem> systems = new();
    private readonly List<(object Target, double Due)> delayedDestroys = new();
    private readonly List<object> pendingDestroys = new();
    private double lastClock;
    private double physicsAccumulator;
    private bool inFrame;

    public World(IClockSource? clock = null, EngineLog? log = null)
    {
        this.clock = clock ?? new RealClock();
        lastClock = this.clock.Now;
        MainThreadScheduler? scheduler = null;
        Log = log ?? new EngineLog(() => scheduler?.IsMainThread ?? true);
        Scheduler = scheduler = new MainThreadScheduler(Log);
        Context = new MainThreadContext(Scheduler);
        Time = new FrameTime();
        Types = new ComponentTypeRegistry();
        Scenes = new SceneLoader(this);
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCallList(this);
        Host = new HostInterop(this);
        current = this;
    }

    /// <summary>The world of this process.</summary>
    public static World Current => current ?? throw new InvalidOperationException("no world is running");

    public static bool HasCurrent => current is not null;

    public EngineLog Log { get; }

    /// <summary>The clock the main loop reads once a frame.</summary>
    internal IClockSource Clock => clock;

    public FrameTime Time { get; }

    public MainThreadScheduler Scheduler { get; }

    public MainThreadContext Context { get; }

    public ComponentTypeRegistry Types { get; }

    public SceneLoader Scenes { get; }

    public RoutineRunner Routines { get; }

    public DelayedCallList DelayedCalls { get; }

    public HostInterop Host { get; }

    public Random Random { get; set; } = new();

    /// <summary>Whether a renderer system runs the GUI pass itself during <see cref="FramePhase.Render"/>.</summary>
    public bool RendererRunsGuiPass { get; set; }

    public int MaxPhysicsStepsPerFrame { get; set; } = 8;

    /// <summary>Set by <see cref="Quit"/>: the host ends its loop after the current frame.</summary>
    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>True while <see cref="Frame"/> runs.</summary>
    public bool IsInFrame => inFrame;

    /// <summary>Number of live (created, not destroyed) components.</summary>
    public int LiveComponentCount => live.Count;

    public void AddSystem(IFrameSystem system)
    {
        if (!systems.Contains(system))
        {
            systems.Add(system);
        }
    }

    public void RemoveSystem(IFrameSystem system) => systems.Remove(system);

    public T? GetSystem<T>() where T : class, IFrameSystem => systems.OfType<T>().FirstOrDefault();

    /// <summary>The system of type <typeparamref name="T"/>, made with <paramref name="create"/> and added when there is none.</summary>
    public T GetOrAddSystem<T>(Func<T> create) where T : class, IFrameSystem
    {
        var system = GetSystem<T>();
        if (system is null)
        {
            system = create();
            AddSystem(system);
        }

        return system;
    }

    /// <summary>Asks the host to end after this frame with <paramref name="exitCode"/>.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>Runs one frame (see the type's documentation for the order).</summary>
    public void Frame()
    {
        if (inFrame)
        {
            throw new InvalidOperationException("a frame is already running");
        }

        inFrame = true;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            AdvanceClock();
            Scheduler.RunPending();
            RunStarts();
            RunSystems(FramePhase.BeforeFrame);
            RunPhysics();
            RunHook(HookSet.Frame, static c => c.OnFrame());
            RunSystems(FramePhase.AfterFrame);
            Routines.StepFrame();
            DelayedCalls.RunDue();
            RunSystems(FramePhase.Render);
            if (!RendererRunsGuiPass)
            {
                RunGuiPass();
            }

            Routines.StepEndOfFrame();
            RunSystems(FramePhase.EndOfFrame);
            CarryOutDestruction();
            Scenes.CarryOutPendingLoads();
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previousContext);
            inFrame = false;
        }
    }

    /// <summary>Runs <paramref name="count"/> frames.</summary>
    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Frame();
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Frame();
        }

        return condition();
    }

    /// <summary>Every GUI hook of the enabled, active components, in creation order; the immediate-mode GUI
    /// (<see cref="Gui"/>) accepts calls only while this runs.</summary>
    public void RunGuiPass()
    {
        Gui.BeginPass();
        try
        {
            RunHook(HookSet.GuiPass, static c => c.OnGuiPass());
        }
        finally
        {
            Gui.EndPass();
        }
    }

    /// <summary>Runs every quit hook; the host calls this once when the application ends.</summary>
    public void RunQuitHooks()
    {
        iteration.Clear();
        iteration.AddRange(live);
        foreach (var c in iteration)
        {
            if ((c.Hooks & HookSet.Quit) != 0 && !c.IsDestroyed)
            {
                Safe(c, static x => x.OnQuit());
            }
        }
    }

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Ends the world: every object of every loaded scene and every object kept across loads is destroyed
    /// at once, so the destroyed hooks run and what the objects started (worker threads, cameras) ends; then
    /// the world is no longer the current one. Disposing twice does nothing.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        foreach (var scene in Scenes.SearchOrder().ToArray())
        {
            foreach (var root in scene.RootObjects.ToArray())
            {
                DestroyNow(root);
            }
        }

        CarryOutDestruction();
        if (current == this)
        {
            current = null;
        }
    }

    internal void Safe(Component component, Action<Component> hook)
    {
        try
        {
            hook(component);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void AdvanceClock()
    {
        double now = clock.Now;
        float real = (float)Math.Min(Math.Max(now - lastClock, 0), Time.MaxFrame);
        lastClock = now;
        Time.UnscaledDelta = real;
        Time.Delta = real * Time.Scale;
        Time.UnscaledSinceStart += real;
        Time.SinceStart += Time.Delta;
        Time.FrameCount++;
    }

    private void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            iteration.Clear();
            iteration.AddRange(pendingStart);
            pendingStart.Clear();
            foreach (var c in iteration)
            {
                if (c.Started || c.IsDestroyed)
                {
                    continue;
                }

                if (!c.IsActiveAndEnabled)
                {
                    continue; // started when it is next enabled
                }

                c.Started = true;
                Safe(c, static x => x.OnStart());
            }
        }
    }

    private void RunPhysics()
    {
        physicsAccumulator += Time.Delta;
        int steps = 0;
        Time.InPhysicsStep = true;
        try
        {
            while (physicsAccumulator >= Time.FixedStep && Time.FixedStep > 0)
            {
                physicsAccumulator -= Time.FixedStep;
                if (++steps > MaxPhysicsStepsPerFrame)
                {
                    physicsAccumulator = 0;
                    break;
                }

                RunHook(HookSet.PhysicsStep, static c => c.OnPhysicsStep());
                RunSystems(FramePhase.PhysicsStep);
            }
        }
        finally
        {
            Time.InPhysicsStep = false;
        }
    }

    private void RunHook(HookSet hook, Action<Component> call)
    {
        iteration.Clear();
        foreach (var c in live)
        {
            if ((c.Hooks & hook) != 0)
            {
                iteration.Add(c);
            }
        }

        foreach (var c in iteration)
        {
            if (c.Started && !c.IsDestroyed && c.IsActiveAndEnabled)
            {
                Safe(c, call);
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        for (int i = 0; i < systems.Count; i++)
        {
            try
            {
                systems[i].Run(this, phase);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
