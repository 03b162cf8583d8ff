/*
 * Turns the command line into an exit status: 2 after a parse error, 0 after the help text,
 * otherwise the status the run returns.
 */
namespace Kelvora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = AppArguments.Parse(args, out var error);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(AppArguments.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppArguments.Usage);
            return 0;
        }
        return new AppRunner(options).Run();
    }
}
