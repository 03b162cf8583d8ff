namespace Kelvora.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("KelvoraAR: the desktop window is not built yet, so the app cannot run. The engine's tests run with the README's test command.");
        return 1;
    }
}
