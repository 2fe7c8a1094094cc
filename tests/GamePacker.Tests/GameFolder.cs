/*
 * Writes a game that packs without complaint into a fresh temporary folder, so that a test can
 * spoil one thing and see the packer's answer. The constructor fills in the content and the
 * module, Write, Link and Move alter them, and Pack hands the present state to GameLayout.
 * Disposing deletes the whole folder, output included.
 */
namespace GamePacker.Tests;

/// <summary>A small game in a temporary folder: the module "HotTiny.dll" (<see cref="TinyModule"/>) and one
/// bundle "ab_tiny" with the scene "TinyScene" (holding every object a game scene needs) and the template
/// "Boster".</summary>
public sealed class GameFolder : IDisposable
{
    public const string Key = "Tiny";

    /// <summary>
    /// Tests spoil this text with string.Replace on type names such as "Pose.CameraManager". If a
    /// name here changes, those replacements quietly do nothing.
    /// </summary>
    public const string FullScene = """
        { "name": "TinyScene", "objects": [
          { "name": "Canvas", "rect": { "sizeDelta": [1920, 1080] }, "components": [ { "type": "Engine.Canvas" } ],
            "children": [ { "name": "MoveNetHelper", "rect": { "sizeDelta": [1920, 1080] } } ] },
          { "name": "qidong", "components": [ { "type": "Lobby.qidong" } ] },
          { "name": "CameraManager", "components": [ { "type": "Pose.CameraManager" } ] },
          { "name": "WQEventMain", "components": [ { "type": "Pose.WQEventMain" } ] } ] }
        """;

    /// <summary>
    /// Root is set by its property initialiser, which runs before this body, so Write can already
    /// use it.
    /// </summary>
    public GameFolder()
    {
        Write("content/bundles/ab_tiny/TinyScene.scene.json", FullScene);
        Write("content/bundles/ab_tiny/Boster.template.json", """{ "objects": [ { "name": "Boster" } ] }""");
        Write("content/bundles/ab_tiny/words.txt", "hello");
        Module = Write("HotTiny.dll", TinyModule.Bytes);
    }

    public string Root { get; } = Directory.CreateTempSubdirectory("game-packer").FullName;

    public string Content => Path.Combine(Root, "content");

    public string Module { get; set; }

    /// <summary>
    /// Lies beside the content, not in it, and is not created here, so a test can tell from its
    /// absence that nothing was written.
    /// </summary>
    public string Output(string name = "out") => Path.Combine(Root, name);

    public string Write(string relative, string text)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Makes the symbolic link <paramref name="relative"/> to <paramref name="target"/> (as written,
    /// relative to the link's folder or absolute).</summary>
    public void Link(string relative, string target)
    {
        // The target is not checked, so a link may dangle or be made before its target exists.
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.CreateSymbolicLink(path, target);
    }

    /// <summary>
    /// Directory.Move also renames single files, which the tests rely on.
    /// </summary>
    public void Move(string from, string to) => Directory.Move(Path.Combine(Root, from), Path.Combine(Root, to));

    public IReadOnlyList<GameLayout.Result> Pack(string output = "out", params string[] platforms) =>
        GameLayout.Pack(Key, platforms.Length == 0 ? ["Linux"] : platforms, Content, [Module], Output(output));

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
