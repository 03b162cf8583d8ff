namespace Kelvora.Server;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("The reference server is not runnable yet.");
        return 1;
    }
}
