namespace Engine;

/// <summary>
/// The cameras of one world: the device list (the host may replace it; by default one synthetic
/// front-facing camera) and the feeds that play. Before the frame hooks of each frame it moves every
/// playing feed on by the frame's real time, so a feed's "new picture" flag holds for the whole frame.
/// Cameras deliver in real time, whatever the time scale. Installed on first use.
/// </summary>
/// <remarks>
/// Pictures are made on each feed's capture thread; the step only swaps finished ones in. In a world with
/// a manual clock (tests) the feeds are paced by the frames instead: each step waits for the picture that
/// is due, so the pictures do not depend on how fast the capture threads run.
/// </remarks>
public sealed class CameraSystem : IFrameSystem
{
    private readonly List<CameraFeed> playing = new();
    private readonly List<CameraFeed> stepping = new();
    private IReadOnlyList<CameraDevice> devices = CameraDeviceLists.Default();

    /// <summary>The devices in list order; setting it takes a copy (feeds that already play keep their device).</summary>
    public IReadOnlyList<CameraDevice> Devices
    {
        get => devices;
        set => devices = value.ToArray();
    }

    /// <summary>
    /// Whether feeds that start playing are paced by the frames (see the remarks); true by default in a
    /// world with a manual clock, false with a real one.
    /// </summary>
    public bool PacedByFrames { get; set; }

    public static CameraSystem Of(World world) =>
        world.GetOrAddSystem(() => new CameraSystem { PacedByFrames = world.Clock is ManualClock });

    /// <summary>The device of that name; null or empty names the first device. Null when there is none.</summary>
    public CameraDevice? Find(string? name) =>
        string.IsNullOrEmpty(name) ? devices.FirstOrDefault() : devices.FirstOrDefault(d => d.Name == name);

    void IFrameSystem.Run(World world, FramePhase phase)
    {
        if (phase != FramePhase.BeforeFrame || playing.Count == 0)
        {
            return;
        }

        stepping.Clear();
        stepping.AddRange(playing);
        foreach (var feed in stepping)
        {
            feed.Step(world.Time.UnscaledDelta);
        }
    }

    internal void Add(CameraFeed feed)
    {
        if (!playing.Contains(feed))
        {
            playing.Add(feed);
        }
    }

    internal void Remove(CameraFeed feed) => playing.Remove(feed);
}
