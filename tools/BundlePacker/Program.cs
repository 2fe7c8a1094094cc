/*
 * Passes the arguments and console writers to PackCommand.Run, whose result becomes the process
 * exit code.
 */
namespace BundlePacker;

public static class Program
{
    public static int Main(string[] args) => PackCommand.Run(args, Console.Out, Console.Error);
}
