using Engine;

namespace GamePacker;

public static class Program
{
    private const string Usage = "usage: GamePacker <game-key> <platform> <content-folder> <output-root> <module.dll>...";

    public static int Main(string[] args)
    {
        if (args.Length < 4)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        try
        {
            var result = GameLayout.Pack(args[0], args[1], args[2], args[4..], args[3]);
            Console.WriteLine($"packed {args[0]} for {args[1]}: version {result.VersionText}, {result.Files.Count} listed files -> {result.ArchivePath}");
            return 0;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or DocumentException)
        {
            Console.Error.WriteLine($"GamePacker: {e.Message}");
            return 1;
        }
    }
}
