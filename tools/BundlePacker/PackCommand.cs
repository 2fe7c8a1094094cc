/*
 * Implements the command line that packs a folder into one asset bundle file. Run parses the
 * arguments, checks both paths, lets the engine's packer build the bundle in memory and then
 * writes it to disk. Results and help go to the output writer, errors to the error writer, and the
 * returned number is the exit code. The file is written under a temporary name and moved into
 * place last, so a failed write leaves an existing bundle as it was.
 */
using Engine;

namespace BundlePacker;

/// <summary>
/// <c>BundlePacker &lt;folder&gt; &lt;output-file&gt; [--name NAME]</c>: packs the folder into a bundle file.
/// Exit codes: 0 packed, 1 the folder could not be packed or the file not written, 2 wrong arguments.
/// </summary>
public static class PackCommand
{
    public const int Packed = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    private const string UsageText = """
        usage: BundlePacker <folder> <output-file> [--name NAME]
          Packs every file below <folder> into the asset bundle <output-file>.
          NAME is the bundle's name (default: the folder's name).
          Kinds by file name: *.template.json object template, *.scene.json scene, .txt/.json text,
          .png/.jpg/.jpeg texture, .wav/.ogg audio clip, anything else bytes.
        """;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Help is looked for before anything else is parsed, so it wins even when the other
        // arguments are wrong.
        if (args.Any(a => a is "-h" or "--help"))
        {
            output.WriteLine(UsageText);
            return Packed;
        }

        string? name = null;
        var positional = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--name")
            {
                if (i + 1 >= args.Length || string.IsNullOrWhiteSpace(args[i + 1]))
                {
                    return UsageError(error, "--name needs a bundle name");
                }

                // Advancing the index here skips the name, which would otherwise count as a
                // positional argument. If the option is repeated, the last name wins.
                name = args[++i];
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                return UsageError(error, $"unknown option '{args[i]}'");
            }
            else
            {
                positional.Add(args[i]);
            }
        }

        if (positional.Count != 2)
        {
            return UsageError(error, positional.Count < 2 ? "a folder and an output file are needed" : "too many arguments");
        }

        string folder = Path.GetFullPath(positional[0]);
        string target = Path.GetFullPath(positional[1]);
        if (!Directory.Exists(folder))
        {
            error.WriteLine($"error: the folder '{positional[0]}' does not exist");
            return Failed;
        }

        // A bundle inside the folder would itself be packed by the next run. The separator is
        // added so that only real children match: for the folder "/a/ui", "/a/ui/x" is refused but
        // "/a/ui.bundle" is allowed.
        if (target.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return UsageError(error, "the output file must not lie inside the folder being packed");
        }

        // The trailing separator has to go first, because "art/ui/" would otherwise give an empty
        // name instead of "ui".
        name ??= Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        string temporary = target + ".partial";
        try
        {
            // The full name is needed because BundlePacker alone means the enclosing namespace
            // here.
            byte[] bundle = Engine.BundlePacker.Pack(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(temporary, bundle);
            // The temporary file lies beside the target, so the move stays within one directory
            // and replaces an older bundle only after the new one is fully written.
            File.Move(temporary, target, overwrite: true);
            output.WriteLine($"packed '{positional[0]}' into '{positional[1]}' as the bundle '{name}' ({bundle.Length} bytes)");
            return Packed;
        }
        catch (Exception e) when (e is DocumentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            DeleteQuietly(temporary);
            error.WriteLine($"error: {e.Message}");
            return Failed;
        }
    }

    /// <summary>
    /// A failure to clean up must not hide the error being reported. A missing file is no error for
    /// File.Delete, and a missing directory raises an IOException, which is swallowed here.
    /// </summary>
    private static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing was written there, or it cannot be removed: the error above is what matters.
        }
    }

    /// <summary>
    /// Returns the exit code so that callers can report and leave in one statement.
    /// </summary>
    private static int UsageError(TextWriter error, string message)
    {
        error.WriteLine($"error: {message}");
        error.WriteLine(UsageText);
        return Usage;
    }
}
