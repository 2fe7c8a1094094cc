namespace BundlePacker;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: BundlePacker <folder> <bundle-file>");
        return args.Length == 0 ? 2 : 1;
    }
}
