using Engine;

namespace GamePacker;

/// <summary>
/// What the lobby requires of a packed game, checked before anything is written. Each refusal names the rule
/// and why the lobby needs it:
/// <list type="bullet">
/// <item>a code module is none of the shared assemblies (<see cref="SharedAssemblies"/>): the lobby provides
/// them itself and never loads a second copy;</item>
/// <item>a code module's file name starts with "Hot" (and is listed as "&lt;name&gt;.bytes"): the lobby loads
/// as code modules only listed names that start with "Hot" and end with ".bytes"; a ".dll.bytes" without it is
/// taken for an ahead-of-time metadata file and never loaded;</item>
/// <item>a bundle folder's name starts with "ab_" (or is "uiprefab") and does not end with "manifest": the
/// lobby takes as bundles only names that start with "ab" and reads them from "AssetBundles/" only when they
/// start with "ab_";</item>
/// <item>a bundle holds the scene "&lt;game&gt;Scene" (the file "&lt;game&gt;Scene.scene.json"): the lobby
/// enters the game by that name;</item>
/// <item>a bundle holds the object template "Boster" ("Boster.template.json"): the game scene's start-up
/// places it;</item>
/// <item>a code module is a .NET assembly with readable metadata: the lobby loads nothing else;</item>
/// <item>the content holds no link that leads outside it (<see cref="ContentLinks"/>);</item>
/// <item>the content carries no "md5.json": the packer writes the content list itself, from what it packs;</item>
/// <item>every component type the bundles' scenes and object templates name is one the lobby resolves from the
/// game's modules and the shared assemblies (<see cref="ComponentTypeIndex"/>): an unknown type fails the
/// scene's load at launch.</item>
/// </list>
/// A scene without the objects a game scene needs (the start-up <c>Lobby.qidong</c>, the camera manager
/// <c>Pose.CameraManager</c>, <c>Pose.WQEventMain</c> and an object "MoveNetHelper" with a UI rectangle inside
/// another) only gets a warning: the game still loads, but the camera, the pose events or the start-up
/// object will be missing.
/// </summary>
public static class GameRules
{
    public const string ModulePrefix = "Hot";
    public const string BundlePrefix = "ab_";
    public const string UiBundleName = "uiprefab";
    public const string StartUpTemplate = "Boster";
    public const string ContentListName = "md5.json";

    /// <summary>The component types a game scene needs, and what goes missing without each.</summary>
    public static readonly IReadOnlyList<(string Type, string Without)> SceneComponents =
    [
        ("Lobby.qidong", "the camera is never switched on and the start-up object \"Boster\" is never placed"),
        ("Pose.CameraManager", "no camera picture and no pose events"),
        ("Pose.WQEventMain", "the game cannot set how many persons to detect"),
    ];

    /// <summary>Checks the game; throws a <see cref="PackRefusedException"/> for the first broken rule and
    /// returns the warnings.</summary>
    public static IReadOnlyList<string> Check(string gameKey, string contentFolder, IReadOnlyList<string> modules)
    {
        var moduleNames = new HashSet<string>(StringComparer.Ordinal);
        var images = new List<AssemblyImage>(SharedAssemblies.Metadata);
        foreach (var module in modules)
        {
            string name = Path.GetFileName(module);
            if (SharedAssemblies.Contains(Path.GetFileNameWithoutExtension(name)))
            {
                throw SharedAssembly(name, Path.GetFileNameWithoutExtension(name));
            }

            if (!name.StartsWith(ModulePrefix, StringComparison.Ordinal))
            {
                throw new PackRefusedException(
                    $"the code module '{name}' does not start with \"{ModulePrefix}\": the lobby loads as code modules only files whose names start with \"{ModulePrefix}\" (case counts) and would take '{name}.bytes' for a metadata file and never load it; name the assembly \"{ModulePrefix}...\" (<AssemblyName> in the project)");
            }

            if (!moduleNames.Add(name))
            {
                throw new PackRefusedException($"the code module '{name}' is given twice: the lobby loads a listed name once");
            }

            if (!File.Exists(module))
            {
                throw new PackRefusedException($"the code module '{module}' does not exist");
            }

            var image = AssemblyImage.Read(File.ReadAllBytes(module), out string problem)
                        ?? throw new PackRefusedException($"the code module '{name}' is not a .NET assembly: {problem}; the lobby could not load it (give the module the game's project builds)");
            if (SharedAssemblies.Contains(image.Name))
            {
                throw SharedAssembly(name, image.Name);
            }

            images.Add(image);
        }

        ContentLinks.Check(contentFolder);

        var listFile = Directory.EnumerateFiles(contentFolder, ContentListName, new EnumerationOptions { RecurseSubdirectories = true, MatchCasing = MatchCasing.CaseInsensitive }).FirstOrDefault();
        if (listFile is not null)
        {
            throw new PackRefusedException(
                $"the content holds '{Path.GetRelativePath(contentFolder, listFile)}': the packer writes \"{ContentListName}\" itself, from the modules and bundles it packs; remove the file");
        }

        var bundlesFolder = Path.Combine(contentFolder, "bundles");
        string sceneFile = gameKey + "Scene" + BundlePacker.SceneSuffix;
        string templateFile = StartUpTemplate + BundlePacker.TemplateSuffix;
        string? scenePath = null;
        bool hasTemplate = false;
        foreach (var folder in Directory.GetDirectories(bundlesFolder).OrderBy(f => f, StringComparer.Ordinal))
        {
            string bundle = Path.GetFileName(folder);
            if (!(bundle.StartsWith(BundlePrefix, StringComparison.Ordinal) || bundle == UiBundleName))
            {
                throw new PackRefusedException(
                    $"the bundle folder '{bundle}' does not start with \"{BundlePrefix}\": the lobby takes as bundles only names that start with \"ab\" and reads them from \"AssetBundles/\" only when they start with \"{BundlePrefix}\" (case counts); rename it \"{BundlePrefix}{bundle.ToLowerInvariant()}\"");
            }

            if (bundle.EndsWith("manifest", StringComparison.Ordinal))
            {
                throw new PackRefusedException($"the bundle folder '{bundle}' ends with \"manifest\": the lobby passes such names over and never loads them");
            }

            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                string name = Path.GetFileName(file);
                if (name.Equals(sceneFile, StringComparison.OrdinalIgnoreCase))
                {
                    scenePath = file;
                }

                hasTemplate |= name == templateFile;
            }
        }

        if (scenePath is null)
        {
            throw new PackRefusedException(
                $"no bundle holds the scene '{gameKey}Scene' (a file '{sceneFile}' in a folder under 'bundles'): the lobby enters a game by the scene named after its game key");
        }

        if (!hasTemplate)
        {
            throw new PackRefusedException(
                $"no bundle holds the object template \"{StartUpTemplate}\" (a file '{templateFile}', case counts): the game scene's start-up places it and logs an error without it");
        }

        CheckComponentTypes(bundlesFolder, new ComponentTypeIndex(images));
        return SceneWarnings(scenePath);
    }

    private static PackRefusedException SharedAssembly(string module, string assembly) => new(
        $"the code module '{module}' is the shared assembly \"{assembly}\": shared assemblies are not packed, the lobby provides {string.Join(", ", SharedAssemblies.Names.SkipLast(1))} and {SharedAssemblies.Names[^1]} to every game itself; give only the game's own modules");

    /// <summary>Refuses the first component type of a scene or object template that the lobby could not
    /// resolve, naming the type, the document and the object.</summary>
    private static void CheckComponentTypes(string bundlesFolder, ComponentTypeIndex types)
    {
        var documents = Directory.EnumerateFiles(bundlesFolder, "*", SearchOption.AllDirectories)
            .Where(f => BundlePacker.KindOf(f) is AssetKind.Scene or AssetKind.Template)
            .Select(f => (Path: f, Name: Path.GetRelativePath(bundlesFolder, f).Replace(Path.DirectorySeparatorChar, '/')))
            .OrderBy(d => d.Name, StringComparer.Ordinal);
        foreach (var (path, name) in documents)
        {
            SceneDocument document;
            try
            {
                document = SceneDocument.Parse(File.ReadAllText(path), name);
            }
            catch (DocumentException)
            {
                continue; // the bundle packer reports the document's fault, naming the file
            }

            string what = BundlePacker.KindOf(path) == AssetKind.Scene ? "scene" : "object template";
            void Walk(ObjectSpec o)
            {
                foreach (var component in o.Components)
                {
                    if (types.Problem(component.Type) is { } problem)
                    {
                        throw new PackRefusedException(
                            $"the {what} '{name}' names the component type '{component.Type}' (object '{o.Name}'), which the lobby could not resolve: {problem}; building the {what} would fail at launch");
                    }
                }

                o.Children.ForEach(Walk);
            }

            foreach (var o in document.Objects)
            {
                Walk(o);
            }
        }
    }

    private static List<string> SceneWarnings(string scenePath)
    {
        var warnings = new List<string>();
        SceneDocument scene;
        try
        {
            scene = SceneDocument.Parse(File.ReadAllText(scenePath), Path.GetFileName(scenePath));
        }
        catch (DocumentException)
        {
            return warnings; // the bundle packer reports the document's fault, naming the file
        }

        var all = new List<(ObjectSpec Object, ObjectSpec? Parent)>();
        void Walk(ObjectSpec o, ObjectSpec? parent)
        {
            all.Add((o, parent));
            foreach (var child in o.Children)
            {
                Walk(child, o);
            }
        }

        foreach (var o in scene.Objects)
        {
            Walk(o, null);
        }

        string sceneName = Path.GetFileName(scenePath);
        foreach (var (type, without) in SceneComponents)
        {
            if (!all.Any(e => e.Object.Components.Any(c => c.Type == type)))
            {
                warnings.Add($"the scene '{sceneName}' has no object with the component {type}: {without}");
            }
        }

        if (!all.Any(e => e.Object.Name == "MoveNetHelper" && e.Object.Rect is not null && e.Parent?.Rect is not null))
        {
            warnings.Add($"the scene '{sceneName}' has no object \"MoveNetHelper\" with a UI rectangle (\"rect\") inside another: the pose view space gets no horizontal offset");
        }

        return warnings;
    }
}
