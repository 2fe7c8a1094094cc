/*
 * Runs the packer from the command line and turns its outcome into text and an exit code. Main
 * hands the console's writers to Run, which answers help and argument-count errors itself and
 * leaves the packing to GameLayout.Pack. Warnings and failures go to the error writer, while help
 * and the packed summaries go to the output writer, so the two can be redirected apart.
 */
namespace GamePacker;

/// <summary>
/// <c>GamePacker &lt;game-key&gt; &lt;platforms&gt; &lt;content-folder&gt; &lt;output-root&gt; [&lt;module.dll&gt;...]</c>.
/// Exit codes: 0 packed (warnings may have been written), 1 refused or failed, 2 wrong arguments.
/// </summary>
public static class Program
{
    public const string Usage = """
        usage: GamePacker <game-key> <platforms> <content-folder> <output-root> [<module.dll>...]
          Packs a hosted game into a content file server's layout:
            <output-root>/<game-key>/<platform>/Version.txt and <game-key>.zip, for each platform.
          <platforms>       platform folder names, comma-separated (Linux,Windows,OSX on the desktop)
          <content-folder>  holds "bundles/": one folder per asset bundle, named "ab_..."; a bundle holds
                            the scene "<game-key>Scene.scene.json" and one holds "Boster.template.json"
          <module.dll>      the game's own code modules, each named "Hot...dll" (shared assemblies are not packed)
          The packer refuses content the lobby could not load, naming the rule, and warns about a scene
          without the objects a game scene needs. The same input gives the same bytes and version.
        """;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Help is looked for before the count is checked, and in any position, so a lone "-h"
        // exits with 0 rather than 2.
        if (args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(Usage);
            return 0;
        }

        if (args.Length < 4)
        {
            error.WriteLine(Usage);
            return 2;
        }

        try
        {
            // Blank entries are dropped and spaces trimmed: "Linux, ,OSX" gives Linux and OSX.
            var platforms = args[1].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            var results = GameLayout.Pack(args[0], platforms, args[2], args[4..], args[3]);
            // Only the first result's warnings are printed, so a warning found solely in a later
            // result would not show.
            foreach (var warning in results[0].Warnings)
            {
                error.WriteLine($"GamePacker: warning: {warning}");
            }

            // Zip pairs by position, so the results must come back in the order of the platforms.
            foreach (var (platform, result) in platforms.Zip(results))
            {
                output.WriteLine($"packed {args[0]} for {platform}: version {result.VersionText}, {result.Files.Count} listed files -> {result.ArchivePath}");
            }

            return 0;
        }
        catch (PackRefusedException e)
        {
            error.WriteLine($"GamePacker: refused: {e.Message}");
            // PackRefusedException derives straight from Exception and is not in the filter below,
            // so without this clause a refusal would escape Run.
            return 1;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or Engine.DocumentException or InvalidOperationException)
        {
            error.WriteLine($"GamePacker: {e.Message}");
            return 1;
        }
    }
}
