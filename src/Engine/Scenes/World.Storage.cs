namespace Engine;

public sealed partial class World
{
    private PlayerSettings? settings;
    private Folders? folders;
    private Platform? platform;

    /// <summary>
    /// The user's settings. By default the file in the user's configuration folder, opened the first time
    /// it is asked for (so a world that never uses it never touches it); set it at creation to use another.
    /// </summary>
    public PlayerSettings Settings
    {
        get => LazyInitializer.EnsureInitialized(ref settings, () => new PlayerSettings(log: Log));
        init => settings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The data, assets and cache folders. By default the user's folders (see <see cref="Engine.Folders"/>),
    /// made the first time they are asked for; set it at creation to use others.</summary>
    public Folders Folders
    {
        get => LazyInitializer.EnsureInitialized(ref folders, () => new Folders());
        init => folders = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The system the program runs on; by default the running one.</summary>
    public Platform Platform
    {
        get => LazyInitializer.EnsureInitialized(ref platform, Platform.Detect);
        init => platform = value ?? throw new ArgumentNullException(nameof(value));
    }
}
