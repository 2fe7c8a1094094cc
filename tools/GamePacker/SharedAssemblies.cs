using System.Reflection;

namespace GamePacker;

/// <summary>
/// The assemblies the lobby provides to every game at run time, as the lobby's type registry holds them when a
/// game scene is entered: the platform, the kit and the shared contract a game builds on (Engine, ZoltKit,
/// Data), and the lobby's own, the pose and the widget components that game scenes name. A game's scenes may
/// name their component types besides the game's own; they are never packed with a game.
/// </summary>
public static class SharedAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } =
    [
        typeof(Engine.Component).Assembly,
        typeof(ZoltKit.ResKit).Assembly,
        typeof(Data.CommunicationBridge).Assembly,
        typeof(Lobby.HotUpdateAB).Assembly,
        typeof(Pose.CameraManager).Assembly,
        typeof(Widgets.ConsoleToScreen).Assembly,
    ];

    /// <summary>Their simple names, in the order above.</summary>
    public static IReadOnlyList<string> Names { get; } = All.Select(a => a.GetName().Name!).ToArray();

    private static readonly Lazy<IReadOnlyList<AssemblyImage>> Images = new(() => All.Select(a =>
        AssemblyImage.Read(File.ReadAllBytes(a.Location), out string problem)
        ?? throw new InvalidOperationException($"the shared assembly '{a.Location}' cannot be read: {problem}")).ToArray());

    /// <summary>Their metadata, read once from the packer's own copies.</summary>
    public static IReadOnlyList<AssemblyImage> Metadata => Images.Value;

    /// <summary>Whether <paramref name="name"/> is the simple name of one of them (case ignored, as the lobby
    /// binds assembly names).</summary>
    public static bool Contains(string name) => Names.Contains(name, StringComparer.OrdinalIgnoreCase);
}
