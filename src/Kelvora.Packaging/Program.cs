/*
 * Hands the arguments and console streams to PackageCommandLine.Run and returns its exit code.
 */
namespace Kelvora.Packaging;

internal static class Program
{
    private static int Main(string[] args) => PackageCommandLine.Run(args, Console.Out, Console.Error);
}
