/*
 * Passes the arguments and console streams to CommandLine.RunAsync, whose result becomes the exit
 * code.
 */
using Kelvora.Server.Cli;

namespace Kelvora.Server;

public static class Program
{
    public static Task<int> Main(string[] args) => CommandLine.RunAsync(args, Console.Out, Console.Error, Console.In);
}
